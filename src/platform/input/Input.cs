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
    public bool[] MouseButtons = new bool[3];
    public readonly HashSet<KeyCode> KeysHeld = new();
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
        prevKeys.Clear(); prevKeys.UnionWith(keys);
        prevMouse = mouse;
        for (int i = 0; i < 3; i++) held[i] = f.MouseButtons[i];
        keys.Clear(); keys.UnionWith(f.KeysHeld);
        mouse = f.MousePosition;
        typed.Clear(); typed.AddRange(f.TextTyped);
        mouseScrollDelta = f.Scroll;
        UpdateTouch();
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
