/*
 * Drives buttons, text fields and sliders through a real engine, with input fed in one frame at a
 * time. Each test places a control on a shared 1280x720 canvas, then calls Frame, which fills the
 * one reused InputFrame, hands it to the engine's input and steps the engine once. Clicks, edits
 * and drags therefore appear as differences between successive frames, and a press needs a later
 * frame to release it.
 */
using System.Numerics;
using Platform;

namespace Platform.Tests;

/// <summary>Buttons, text fields and sliders driven by the pointer and the keyboard, frame by frame.</summary>
public sealed class PointerControlTests : IDisposable
{
    readonly TempResources res = new();
    readonly Engine engine;
    readonly GameObject canvasObject;
    readonly InputFrame frame = new();

    public PointerControlTests()
    {
        engine = res.CreateEngine();
        // The constructor adds the event system before any control exists, so every test here can
        // rely on pointer and keyboard events reaching its controls.
        engine.AddSystem(new UIEventSystem());
        engine.Application.screenWidth = 1280;
        engine.Application.screenHeight = 720;
        canvasObject = new GameObject("Canvas");
        canvasObject.AddComponent<Canvas>();
    }

    public void Dispose()
    {
        // The engine was created from the temporary resources, so it is shut down before they are
        // disposed.
        engine.Quit();
        res.Dispose();
    }

    T Place<T>(Vector2 centre, Vector2 size) where T : UIElement, new()
    {
        var go = new GameObject(typeof(T).Name);
        go.transform.SetParent(canvasObject.transform, false);
        var el = go.AddComponent<T>();
        // With a zero anchor the centre counts from the parent's top left corner, y down, so tests
        // can give the same numbers to Place and Frame.
        el.SetFixed(Vector2.Zero, size, centre);
        return el;
    }

    // canvas units are pixels at 1280x720; the input is y up
    void Frame(Vector2? mouse = null, bool down = false, string typed = "", params KeyCode[] keys)
    {
        // Without a mouse argument the pointer stays where the last call put it. A y of 200 from
        // the top is sent as 720 - 200 = 520.
        if (mouse is { } m) frame.MousePosition = new Vector2(m.X, 720 - m.Y);
        frame.MouseButtons[0] = down;
        frame.TextTyped.Clear(); frame.TextTyped.AddRange(typed);
        // Held keys are rebuilt on each call, so a key left out of the next call counts as
        // released. The button works the same way, because down defaults to false.
        frame.KeysHeld.Clear(); foreach (var k in keys) frame.KeysHeld.Add(k);
        engine.Input.BeginFrame(frame);
        engine.Step(1);
    }

    /// <summary>
    /// A click takes two frames, since press and release are told apart by the button state
    /// changing between them.
    /// </summary>
    void ClickAt(Vector2 p) { Frame(p, down: true); Frame(p, down: false); }

    [Fact]
    public void A_button_clicks_once_per_press_and_release_on_it_and_not_when_released_elsewhere()
    {
        var b = Place<Button>(new Vector2(200, 200), new Vector2(100, 50));
        int clicks = 0;
        b.onClick.AddListener(() => clicks++);
        ClickAt(new Vector2(200, 200));
        Assert.Equal(1, clicks);
        Frame(new Vector2(200, 200), down: true);
        Frame(new Vector2(600, 600), down: false);
        Assert.Equal(1, clicks);
        b.interactable = false;
        ClickAt(new Vector2(200, 200));
        Assert.Equal(1, clicks);
    }

    // each frame as the host sampled it: the button held (H) or up (u), and presses counted since the
    // last frame (a digit); presses that both began and ended between two frames still click
    [Theory]
    [InlineData("u1 u", 1)]          // a tap shorter than a frame
    [InlineData("u1 u1 u1 u", 3)]    // three quick taps, one per frame
    [InlineData("H1 H H1 u", 2)]     // held, let go and pressed again between two frames, then let go
    [InlineData("H1 u1 u", 2)]       // a press let go, and a tap before the next frame
    [InlineData("H1 H H u", 1)]      // an ordinary click
    [InlineData("u u", 0)]
    public void Every_press_on_a_button_clicks_it_however_short(string frames, int expectedClicks)
    {
        var b = Place<Button>(new Vector2(200, 200), new Vector2(100, 50));
        int clicks = 0;
        b.onClick.AddListener(() => clicks++);
        foreach (var f in frames.Split(' '))
        {
            // "H1" gives a count of 1 and a bare "H" gives 0. The count is set for every token
            // because Frame does not touch MousePresses, and an old value would otherwise carry
            // over.
            frame.MousePresses[0] = f.Length > 1 ? f[1] - '0' : 0;
            Frame(new Vector2(200, 200), down: f[0] == 'H');
        }
        // Idle frames at the end leave time for presses still waiting to be played out, and would
        // also expose a click too many.
        for (int i = 0; i < 4; i++) Frame(new Vector2(200, 200), down: false);
        Assert.Equal(expectedClicks, clicks);
    }

    [Fact]
    public void A_key_tapped_between_two_frames_is_down_for_one_frame()
    {
        // The key goes only into KeysPressed, never into KeysHeld, which Frame clears. The down
        // state must come from the tap alone, and the release follows one frame later.
        frame.KeysPressed.Add(KeyCode.Space);
        Frame();
        Assert.True(engine.Input.GetKeyDown(KeyCode.Space));
        Frame();
        Assert.True(engine.Input.GetKeyUp(KeyCode.Space));
    }

    [Fact]
    public void A_later_sibling_on_top_takes_the_click()
    {
        var under = Place<Button>(new Vector2(300, 300), new Vector2(200, 200));
        var over = Place<Button>(new Vector2(300, 300), new Vector2(100, 100));
        int u = 0, o = 0;
        under.onClick.AddListener(() => u++);
        over.onClick.AddListener(() => o++);
        ClickAt(new Vector2(300, 300));
        // The upper button covers 250 to 350 on both axes and the lower one 200 to 400, so 220
        // hits only the lower. The first click at 300 must not reach both.
        ClickAt(new Vector2(220, 220));
        Assert.Equal((1, 1), (u, o));
    }

    [Fact]
    public void A_text_field_takes_typing_only_while_focused_and_edits_at_the_caret()
    {
        var field = Place<TextInput>(new Vector2(640, 360), new Vector2(300, 60));
        var changes = new List<string>();
        string? ended = null;
        field.onValueChanged.Add(changes.Add);
        field.onEndEdit.Add(t => ended = t);

        // Typing arrives here before any click has focused the field, so it must be dropped.
        Frame(new Vector2(10, 10), typed: "x");
        Assert.Equal("", field.text);

        ClickAt(new Vector2(640, 360));
        Assert.True(field.isFocused);
        Frame(typed: "1234");
        // The caret stands after "1234"; Left moves it before the 4, so Backspace removes the 3
        // and leaves "124".
        Frame(keys: KeyCode.Left);
        // An empty frame releases the key, so that the next key arrives as a fresh press.
        Frame();
        Frame(keys: KeyCode.Backspace);
        Assert.Equal("124", field.text);
        Frame();
        Frame(keys: KeyCode.Enter);
        Assert.Equal("124", ended);
        Assert.False(field.isFocused);
        // Four characters typed in one frame raise a single change, and neither moving the caret
        // nor Enter raises another.
        Assert.Equal(new[] { "1234", "124" }, changes);
    }

    [Fact]
    public void A_text_field_respects_its_character_limit()
    {
        var field = Place<TextInput>(new Vector2(640, 360), new Vector2(300, 60));
        field.characterLimit = 4;
        ClickAt(new Vector2(640, 360));
        // The text beyond the limit is cut off, not refused as a whole: six characters in one
        // frame leave the first four.
        Frame(typed: "123456");
        Assert.Equal("1234", field.text);
    }

    [Theory]
    [InlineData(540f, 0f)]
    [InlineData(640f, 0.5f)]
    [InlineData(740f, 1f)]
    [InlineData(900f, 1f)]
    public void Dragging_a_slider_sets_its_value_from_the_pointer(float x, float expected)
    {
        var slider = Place<Slider>(new Vector2(640, 360), new Vector2(200, 40));
        var seen = new List<float>();
        slider.onValueChanged.Add(seen.Add);
        // The track runs from 540 to 740, so the value is (x - 540) / 200: 640 gives 0.5. The
        // press starts inside it at 600, and the drag keeps hold when the pointer leaves at 900,
        // where the value stops at 1.
        Frame(new Vector2(600, 360), down: true);
        Frame(new Vector2(x, 360), down: true);
        Frame(new Vector2(x, 360), down: false);
        Assert.Equal(expected, slider.value, 3);
        Assert.NotEmpty(seen);
    }
}
