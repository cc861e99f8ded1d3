using Raylib_cs;

namespace Platform.RaylibHost.Tests;

/// <summary>
/// raylib keeps one window per process: the tests that open one take turns, and hold a connection to
/// the display between them (a bare Xvfb resets itself when its last client leaves, and the next
/// window would find no display while it does).
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection : ICollectionFixture<HeldDisplay>
{
    public const string Name = "window";
}

public sealed class HeldDisplay : IDisposable
{
    readonly IDisposable? held;

    public HeldDisplay() => DisplayProbe.WhyNoDisplay(out held);

    public void Dispose() => held?.Dispose();
}

/// <summary>
/// A hidden window and a picture to draw into, read back pixel by pixel (a hidden window's own
/// screen holds nothing defined).
/// </summary>
sealed class OffscreenWindow : IDisposable
{
    public readonly int Width, Height;
    readonly RenderTexture2D target;

    public OffscreenWindow(int width, int height)
    {
        // raylib dies of a display it cannot reach (./test starts Xvfb)
        Assert.Null(DisplayProbe.WhyNoDisplay());
        Width = width;
        Height = height;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(width, height, "test");
        Assert.True(Raylib.IsWindowReady(), "the window could not be opened");
        target = Raylib.LoadRenderTexture(width, height);
    }

    /// <summary>The picture drawn by <paramref name="draw"/> on black, as RGBA bytes.</summary>
    public unsafe byte[] Draw(Action draw)
    {
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        draw();
        Raylib.EndTextureMode();
        var image = Raylib.LoadImageFromTexture(target.Texture);
        try
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            return new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4).ToArray();
        }
        finally { Raylib.UnloadImage(image); }
    }

    public void Dispose()
    {
        Raylib.UnloadRenderTexture(target);
        Raylib.CloseWindow();
    }
}
