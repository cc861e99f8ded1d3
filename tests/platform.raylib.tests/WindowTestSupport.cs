using Raylib_cs;
using Platform;

namespace Platform.RaylibHost.Tests;

/// <summary>An engine over an empty resource folder of its own, removed with it.</summary>
sealed class ScratchEngine : IDisposable
{
    public readonly string Root;
    public readonly Engine Engine;

    public ScratchEngine(string name)
    {
        Root = Path.Combine(Path.GetTempPath(), name + "-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        Engine = new Engine(new EngineOptions { ResourcesRoot = Root, DataFolder = Path.Combine(Root, "_data") });
    }

    public void Dispose()
    {
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}

/// <summary>The frames a window wrote as PNG files, read back.</summary>
static class Shots
{
    /// <summary>The frame as RGBA bytes.</summary>
    public static unsafe byte[] Pixels(string png, out int width, out int height)
    {
        var image = Raylib.LoadImage(png);
        try
        {
            Assert.True(image.Data != null, $"{png} could not be read");
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            width = image.Width;
            height = image.Height;
            return new ReadOnlySpan<byte>(image.Data, width * height * 4).ToArray();
        }
        finally { Raylib.UnloadImage(image); }
    }

    /// <summary>One pixel of the frame.</summary>
    public static (int R, int G, int B) PixelOf(string png, int x, int y)
    {
        var px = Pixels(png, out int width, out _);
        int i = (y * width + x) * 4;
        return (px[i], px[i + 1], px[i + 2]);
    }
}
