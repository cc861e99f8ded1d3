using System.Numerics;
using Platform;

namespace Platform.RaylibHost.Tests;

/// <summary>
/// A runner's number must read on any ground: bright letters inside a dark ring. Drawn in a real
/// window (the suite runs under a virtual screen) and read back from the frame the window wrote.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class LabelPictureTests : IDisposable
{
    const int W = 1280, H = 720;
    readonly ScratchEngine scratch = new("label-pictures");
    Engine engine => scratch.Engine;
    string root => scratch.Root;

    public void Dispose()
    {
        scratch.Dispose();
    }

    // what each pixel of a row is: Ground, Ring (the outline's colour), Fill, or a blend of them ('.')
    static char Kind(byte[] px, int i, (int R, int G, int B) ground, (int R, int G, int B) ring, (int R, int G, int B) fill)
    {
        int r = px[i], g = px[i + 1], b = px[i + 2];
        static bool Near(int r, int g, int b, (int R, int G, int B) c) => Math.Abs(r - c.R) + Math.Abs(g - c.G) + Math.Abs(b - c.B) < 30;
        return Near(r, g, b, ground) ? 'G' : Near(r, g, b, ring) ? 'R' : Near(r, g, b, fill) ? 'F' : '.';
    }

    [Theory]
    // letters a fifth of the screen tall, and as a crowd's numbers a few rows back (a ring of two or
    // three pixels; the one-pixel ring of the furthest numbers is all blends)
    [InlineData("1", 4f, 1f)]
    [InlineData("1", 20f, 1f)]
    [InlineData("7", 6f, 0.8f)]
    public void A_label_shows_bright_letters_inside_a_dark_ring(string text, float distance, float characterSize)
    {
        var ground = (R: 51, G: 115, B: 204);
        var ring = (R: 89, G: 31, B: 5);
        var fill = (R: 255, G: 255, B: 255);
        var cam = new GameObject("Camera").AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 1, 0);
        cam.backgroundColor = new Platform.Color(ground.R / 255f, ground.G / 255f, ground.B / 255f);
        var label = new GameObject("Label").AddComponent<TextMesh>();
        label.transform.position = new Vector3(0, 1, distance);
        label.text = text;
        label.characterSize = characterSize;
        label.color = Platform.Color.white;
        label.outlineColor = new Platform.Color(ring.R / 255f, ring.G / 255f, ring.B / 255f);
        string shot = Path.Combine(root, "label.png");
        RaylibHost? host = null;
        int frame = 0;
        // the first frames add the label's characters to the atlas
        host = new RaylibHost(new RaylibHostOptions { Title = "labels", Width = W, Height = H, Drive = (_, _) => { if (++frame == 5) host!.CaptureNextFrame(shot); } });

        host.Run(engine, 7);

        var px = Shots.Pixels(shot, out int w, out int h);
        Assert.Equal((W, H), (w, h));
        // the row through the label's middle, runs of one kind taken as one, blends between them left out
        var row = new System.Text.StringBuilder();
        var seen = new System.Text.StringBuilder();
        for (int x = 0; x < w; x++)
        {
            int i = (h / 2 * w + x) * 4;
            char k = Kind(px, i, ground, ring, fill);
            if (k != 'G') seen.Append(System.Globalization.CultureInfo.InvariantCulture, $"{x}:{px[i]},{px[i + 1]},{px[i + 2]} ");
            if (k != '.' && (row.Length == 0 || row[^1] != k)) row.Append(k);
        }
        Assert.True(row.ToString() == "GRFRG", $"the row through the label reads {row}: {seen}");
    }
}
