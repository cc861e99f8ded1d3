using System.Numerics;

namespace Platform;

public enum KeyCode
{
    None = 0, Space, Enter, Escape, Backspace, Tab, Delete, Left, Right, Up, Down, Home, End,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12, LeftShift, RightShift, LeftControl, RightControl,
}

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public struct Touch
{
    public int fingerId;
    public Vector2 position;
    public Vector2 deltaPosition;
    public TouchPhase phase;
}

/// <summary>What the host read from the devices for one frame. Positions are pixels from the window's bottom-left corner, y up.</summary>
public sealed class InputFrame
{
    public Vector2 MousePosition;
    /// <summary>The buttons held when the host sampled them.</summary>
    public bool[] MouseButtons = new bool[3];
    /// <summary>
    /// Presses that began since the last frame, counted even when the button was let go again before
    /// the host sampled it (a quick click, a touchpad tap). The input system takes them as it reads the frame.
    /// </summary>
    public int[] MousePresses = new int[3];
    public readonly HashSet<KeyCode> KeysHeld = new();
    /// <summary>Keys pressed since the last frame, held or already let go; taken like <see cref="MousePresses"/>.</summary>
    public readonly HashSet<KeyCode> KeysPressed = new();
    public readonly List<char> TextTyped = new();
    public float Scroll;
}

/// <summary>
/// The input state of the current frame. The host feeds it once per frame; game code reads it.
/// On the desktop the mouse is the primary pointer: while the left button is held it is also
/// reported as touch 0 (began, moved or stationary, ended), so touch-driven code works with it.
/// </summary>
public sealed class Input
{
    readonly bool[] held = new bool[3], prevHeld = new bool[3];
    readonly int[] pendingPresses = new int[3];
    readonly HashSet<KeyCode> keys = new(), prevKeys = new();
    Vector2 mouse, prevMouse;
    readonly List<char> typed = new();
    Touch touch;
    bool hasTouch;

    public bool MouseDrivesTouch { get; set; } = true;

    public Vector2 mousePosition => mouse;
    public float mouseScrollDelta { get; private set; }
    public IReadOnlyList<char> inputString => typed;

    public bool GetMouseButton(int b) => b is >= 0 and < 3 && held[b];
    public bool GetMouseButtonDown(int b) => b is >= 0 and < 3 && held[b] && !prevHeld[b];
    public bool GetMouseButtonUp(int b) => b is >= 0 and < 3 && !held[b] && prevHeld[b];
    public bool GetKey(KeyCode k) => keys.Contains(k);
    public bool GetKeyDown(KeyCode k) => keys.Contains(k) && !prevKeys.Contains(k);
    public bool GetKeyUp(KeyCode k) => !keys.Contains(k) && prevKeys.Contains(k);
    public bool anyKey => keys.Count > 0 || held[0] || held[1] || held[2];

    public int touchCount => hasTouch ? 1 : 0;
    public Touch GetTouch(int index)
    {
        if (index != 0 || !hasTouch) throw new ArgumentOutOfRangeException(nameof(index), "no such touch");
        return touch;
    }

    /// <summary>Takes the devices' state for a new frame.</summary>
    public void BeginFrame(InputFrame f)
    {
        Array.Copy(held, prevHeld, 3);
        // key by key: UnionWith reads the other set through a boxed enumerator, every frame a key is held
        prevKeys.Clear(); foreach (var k in keys) prevKeys.Add(k);
        prevMouse = mouse;
        for (int i = 0; i < 3; i++) held[i] = ReadButton(f, i);
        keys.Clear(); foreach (var k in f.KeysHeld) keys.Add(k);
        // a key tapped between two frames is down for one frame, so the tap is seen
        foreach (var k in f.KeysPressed) keys.Add(k);
        f.KeysPressed.Clear();
        mouse = f.MousePosition;
        typed.Clear(); for (int i = 0; i < f.TextTyped.Count; i++) typed.Add(f.TextTyped[i]);
        mouseScrollDelta = f.Scroll;
        UpdateTouch();
    }

    /// <summary>
    /// Every press counts, however short. A press the host counted but the frame cannot show yet
    /// waits: one begun and ended between two frames holds the button for this frame (down now, up at
    /// the next); one that follows a release of a held button lets it up now and holds it at the next.
    /// </summary>
    bool ReadButton(InputFrame f, int i)
    {
        bool sampled = f.MouseButtons[i];
        // a burst of taps faster than the frames is played out a few at most, not for seconds
        pendingPresses[i] = Math.Min(pendingPresses[i] + f.MousePresses[i], 3);
        f.MousePresses[i] = 0;
        if (pendingPresses[i] == 0) return sampled;
        if (prevHeld[i]) return false;
        pendingPresses[i]--;
        return true;
    }

    void UpdateTouch()
    {
        if (!MouseDrivesTouch) { hasTouch = false; return; }
        if (held[0] && !prevHeld[0])
        {
            touch = new Touch { fingerId = 0, position = mouse, deltaPosition = Vector2.Zero, phase = TouchPhase.Began };
            hasTouch = true;
        }
        else if (held[0])
        {
            var d = mouse - prevMouse;
            touch = new Touch { fingerId = 0, position = mouse, deltaPosition = d, phase = d.LengthSquared() > 0 ? TouchPhase.Moved : TouchPhase.Stationary };
            hasTouch = true;
        }
        else if (prevHeld[0])
        {
            touch = new Touch { fingerId = 0, position = mouse, deltaPosition = mouse - prevMouse, phase = TouchPhase.Ended };
            hasTouch = true;
        }
        else hasTouch = false;
    }
}
