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
    readonly ScratchEngine scratch = new("runner-pictures");
    Engine engine => scratch.Engine;
    string root => scratch.Root;

    public void Dispose()
    {
        scratch.Dispose();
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

        var middle = Shots.PixelOf(white, W / 2, H / 2);
        Assert.True(middle.R > 120 && Math.Abs(middle.R - middle.B) < 40, $"the runner's middle is {middle}, not white");
        middle = Shots.PixelOf(red, W / 2, H / 2);
        Assert.True(middle.R > middle.G + 60 && middle.R > middle.B + 60, $"recoloured red, the runner's middle is {middle}");
        // the hat stands above the runner's middle, in front of it
        int hatY = H / 2 - 28;
        var without = Shots.PixelOf(bare, W / 2, hatY);
        var with = Shots.PixelOf(hat, W / 2, hatY);
        Assert.True(with.B > with.R + 40, $"with the hat on, above the middle is {with} (without it {without})");
    }
}
