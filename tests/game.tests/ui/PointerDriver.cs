using System.Numerics;
using Game;
using Platform;

namespace Game.Tests;

/// <summary>Drives a booted game as the player at the desk does: the mouse on the interface, keys, frames.</summary>
sealed class PointerDriver
{
    readonly Engine engine;
    public InputFrame Input { get; } = new();

    public PointerDriver(Engine engine) => this.engine = engine;

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            engine.Input.BeginFrame(Input);
            engine.Step(1);
            Input.TextTyped.Clear();
        }
    }

    /// <summary>The window pixel (y up, as the input system reads it) at the middle of an element.</summary>
    public Vector2 PixelOf(UIElement element, float fractionX = 0.5f)
    {
        var r = element.WorldRect();
        var canvas = element.GetComponentInParent<Canvas>()!;
        var app = engine.Application;
        float s = canvas.Scale(app.screenWidth, app.screenHeight);
        return new Vector2((r.x + r.width * fractionX) * s, app.screenHeight - (r.y + r.height / 2) * s);
    }

    /// <summary>Presses and releases the left button over the element, a frame each.</summary>
    public void Click(UIElement element)
    {
        Input.MousePosition = PixelOf(element);
        Frames(1);
        Input.MouseButtons[0] = true;
        Frames(1);
        Input.MouseButtons[0] = false;
        Frames(1);
    }

    /// <summary>Holds the left button at one fraction of the element's width, moves to another, lets go.</summary>
    public void Drag(UIElement element, float fromX, float toX, int frames = 6)
    {
        var from = PixelOf(element, fromX);
        var to = PixelOf(element, toX);
        Input.MousePosition = from;
        Input.MouseButtons[0] = true;
        Frames(1);
        for (int i = 1; i <= frames; i++)
        {
            Input.MousePosition = Vector2.Lerp(from, to, i / (float)frames);
            Frames(1);
        }
        Input.MouseButtons[0] = false;
        Frames(1);
    }

    public void Press(KeyCode key)
    {
        Input.KeysHeld.Add(key);
        Frames(1);
        Input.KeysHeld.Remove(key);
        Frames(1);
    }
}
