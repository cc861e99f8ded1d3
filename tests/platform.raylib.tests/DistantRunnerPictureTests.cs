using System.Numerics;
using Platform;

namespace Platform.RaylibHost.Tests;

/// <summary>
/// A distant runner is drawn as a picture of itself, kept from frame to frame. What a player must
/// never see is a stale picture: a runner recoloured or given a hat has to look like that within a
/// few frames. Drawn in a real window (the suite runs under a virtual screen) and read back as pixels.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class DistantRunnerPictureTests : IDisposable
{
    const int W = 1280, H = 720;
    readonly string root = Path.Combine(Path.GetTempPath(), "runner-pictures-" + Guid.NewGuid().ToString("N"));
    readonly Engine engine;

    public DistantRunnerPictureTests()
    {
        Directory.CreateDirectory(root);
        engine = new Engine(new EngineOptions { ResourcesRoot = root, DataFolder = Path.Combine(root, "_data") });
    }

    public void Dispose()
    {
        try { Directory.Delete(root, recursive: true); } catch (IOException) { }
    }

    sealed class Scene
    {
        public required MeshRenderer Body;
        public required GameObject Hat;
    }

    static Scene Build()
    {
        var cam = new GameObject("Camera").AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 1, 0);
        cam.backgroundColor = new Platform.Color(0.1f, 0.1f, 0.1f);
        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.transform.rotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0.9f, 0);
        sun.shadows = false; // the frame holds the runner alone
        var runner = new GameObject("Runner");
        runner.AddComponent<Rigidbody>().isKinematic = true; // it stands where it is put
        runner.transform.position = new Vector3(0, 1, 20);
        var body = new GameObject("Body");
        body.transform.SetParent(runner.transform, false);
        body.transform.localScale = new Vector3(2, 2, 2);
        var r = body.AddComponent<MeshRenderer>();
        r.mesh = PrimitiveMesh.Sphere;
        r.color = Platform.Color.white;
        var hat = new GameObject("Hat");
        hat.transform.SetParent(runner.transform, false);
        hat.transform.localPosition = new Vector3(0, 0.9f, -0.6f);
        hat.transform.localScale = new Vector3(1.6f, 0.8f, 0.3f);
        var h = hat.AddComponent<MeshRenderer>();
        h.mesh = PrimitiveMesh.Cube;
        h.color = new Platform.Color(0.1f, 0.2f, 0.95f);
        hat.SetActive(false);
        return new Scene { Body = r, Hat = hat };
    }

    /// <summary>One pixel of a PNG the window wrote (8-bit RGB or RGBA, as the window writes them).</summary>
    static (int R, int G, int B) PixelOf(string png, int x, int y)
    {
        var bytes = File.ReadAllBytes(png);
        int width = 0, height = 0, channels = 4;
        using var idat = new MemoryStream();
        for (int at = 8; at < bytes.Length;)
        {
            int length = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(at));
            string type = System.Text.Encoding.ASCII.GetString(bytes, at + 4, 4);
            if (type == "IHDR")
            {
                width = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(at + 8));
                height = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(at + 12));
                channels = bytes[at + 17] == 6 ? 4 : 3;
            }
            else if (type == "IDAT") idat.Write(bytes, at + 8, length);
            at += 12 + length;
        }
        idat.Position = 0;
        using var z = new System.IO.Compression.ZLibStream(idat, System.IO.Compression.CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        var data = raw.ToArray();
        int stride = width * channels;
        var prev = new byte[stride];
        var row = new byte[stride];
        for (int r = 0; r <= y && r < height; r++)
        {
            int filter = data[r * (stride + 1)];
            Array.Copy(data, r * (stride + 1) + 1, row, 0, stride);
            for (int i = 0; i < stride; i++)
            {
                int a = i >= channels ? row[i - channels] : 0, b = prev[i], c = i >= channels ? prev[i - channels] : 0;
                int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                int add = filter switch { 1 => a, 2 => b, 3 => (a + b) / 2, 4 => pa <= pb && pa <= pc ? a : pb <= pc ? b : c, _ => 0 };
                row[i] = (byte)(row[i] + add);
            }
            (prev, row) = (row, prev);
        }
        return (prev[x * channels], prev[x * channels + 1], prev[x * channels + 2]);
    }

    [Fact]
    public void A_distant_runner_recoloured_or_given_a_hat_shows_it_within_a_few_frames()
    {
        // raylib dies of a display it cannot reach (./test starts Xvfb)
        Assert.Null(DisplayProbe.WhyNoDisplay());
        var scene = Build();
        string white = Path.Combine(root, "white.png"), red = Path.Combine(root, "red.png"), bare = Path.Combine(root, "bare.png"), hat = Path.Combine(root, "hat.png");
        RaylibHost? host = null;
        int frame = 0;
        host = new RaylibHost(new RaylibHostOptions
        {
            Title = "pictures", Width = W, Height = H,
            Drive = (_, _) =>
            {
                frame++;
                // a colour changed in place is looked at a dozen frames later (parts are compared with the
                // picture every eighth frame); a part put on or taken off shows at once
                if (frame == 8) host!.CaptureNextFrame(white);
                if (frame == 9) scene.Body.color = new Platform.Color(0.95f, 0.1f, 0.1f);
                if (frame == 20) host!.CaptureNextFrame(red);
                if (frame == 21) host!.CaptureNextFrame(bare);
                if (frame == 22) scene.Hat.SetActive(true);
                if (frame == 23) host!.CaptureNextFrame(hat);
            },
        });

        host.Run(engine, 25);

        var middle = PixelOf(white, W / 2, H / 2);
        Assert.True(middle.R > 120 && Math.Abs(middle.R - middle.B) < 40, $"the runner's middle is {middle}, not white");
        middle = PixelOf(red, W / 2, H / 2);
        Assert.True(middle.R > middle.G + 60 && middle.R > middle.B + 60, $"recoloured red, the runner's middle is {middle}");
        // the hat stands above the runner's middle, in front of it
        int hatY = H / 2 - 28;
        var without = PixelOf(bare, W / 2, hatY);
        var with = PixelOf(hat, W / 2, hatY);
        Assert.True(with.B > with.R + 40, $"with the hat on, above the middle is {with} (without it {without})");
    }
}
