using System.Numerics;
using Game;
using Platform;

namespace Game.Tests;

/// <summary>The player's mouse on a running game: every frame stepped reads it through the input system.</summary>
sealed class Pointer
{
    readonly Engine engine;
    public InputFrame Input { get; } = new();

    public Pointer(Engine engine) => this.engine = engine;

    public void Frames(int n = 1)
    {
        for (int i = 0; i < n; i++)
        {
            engine.Input.BeginFrame(Input);
            engine.Step(1);
        }
    }

    /// <summary>Frames until the condition holds (false when it never did within the budget).</summary>
    public bool FramesUntil(Func<bool> condition, int maxFrames = 600)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Frames();
        }
        return condition();
    }

    /// <summary>Where an element's middle is on the screen, in the input's pixels (y up).</summary>
    public Vector2 On(UIElement element)
    {
        var canvas = element.GetComponentInParent<Canvas>()!;
        var app = engine.Application;
        float s = canvas.Scale(app.screenWidth, app.screenHeight);
        var c = element.WorldRect().center * s;
        return new Vector2(c.X, app.screenHeight - c.Y);
    }

    /// <summary>The pixel at a fraction of the element's width, half way up (a slider's end, say).</summary>
    public Vector2 On(UIElement element, float fractionX)
    {
        var r = element.WorldRect();
        var canvas = element.GetComponentInParent<Canvas>()!;
        var app = engine.Application;
        float s = canvas.Scale(app.screenWidth, app.screenHeight);
        return new Vector2((r.x + r.width * fractionX) * s, app.screenHeight - (r.y + r.height / 2) * s);
    }

    /// <summary>Holds the left button at one fraction of the element's width, moves to another, lets go.</summary>
    public void Drag(UIElement element, float fromX, float toX, int frames = 6)
    {
        var from = On(element, fromX);
        var to = On(element, toX);
        Input.MousePosition = from;
        Input.MouseButtons[0] = true;
        Frames();
        for (int i = 1; i <= frames; i++)
        {
            Input.MousePosition = Vector2.Lerp(from, to, i / (float)frames);
            Frames();
        }
        Input.MouseButtons[0] = false;
        Frames();
    }

    /// <summary>A key pressed for one frame and let go.</summary>
    public void Press(KeyCode key)
    {
        Input.KeysHeld.Add(key);
        Frames();
        Input.KeysHeld.Remove(key);
        Frames();
    }

    /// <summary>A click held for a few frames, as a finger or a slow hand gives it.</summary>
    public void Click(UIElement element, int heldFrames = 3)
    {
        Input.MousePosition = On(element);
        Input.MouseButtons[0] = true;
        Frames(heldFrames);
        Input.MouseButtons[0] = false;
        Frames();
    }

    /// <summary>Types text into the focused field, one character a frame.</summary>
    public void Type(string text)
    {
        foreach (var c in text)
        {
            Input.TextTyped.Add(c);
            Frames();
            Input.TextTyped.Clear();
        }
        Frames();
    }

    /// <summary>A press and release that both fall between two frames: the host sees the button up, with one press counted.</summary>
    public void QuickClick(UIElement element)
    {
        Input.MousePosition = On(element);
        Input.MouseButtons[0] = false;
        Input.MousePresses[0] = 1;
        Frames();
        Frames();
    }
}
