using System.Numerics;
using Platform;

namespace Platform.RaylibHost.Tests;

/// <summary>
/// The frame's order on the field: what stands on the ground is drawn before it and the sky only
/// where nothing else is, so the sky's gradient, the ground and a part standing on it must come out
/// as they would painted back to front; a see-through part in front of a solid one shows the solid
/// one through it. Drawn in a real window (the suite runs under a virtual screen) and read back.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class FieldPictureTests : IDisposable
{
    const int W = 1280, H = 720;
    readonly ScratchEngine scratch = new("field-pictures");
    Engine engine => scratch.Engine;
    string root => scratch.Root;

    public void Dispose()
    {
        scratch.Dispose();
    }

    static readonly Platform.Color SkyTop = new(0.2f, 0.4f, 0.9f), Horizon = new(0.8f, 0.9f, 1f);

    static void Build(bool seeThroughPuddle)
    {
        var cam = new GameObject("Camera").AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 2, 0);
        cam.backgroundColor = Horizon;
        cam.skyTop = SkyTop;
        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.transform.rotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0.9f, 0);
        sun.shadows = false;
        var ground = new GameObject("Ground");
        ground.transform.localScale = new Vector3(200, 1, 200);
        var g = ground.AddComponent<MeshRenderer>();
        g.mesh = PrimitiveMesh.Plane;
        g.color = new Platform.Color(0.2f, 0.6f, 0.2f);
        if (seeThroughPuddle)
        {
            // a field with a see-through plane is drawn the old way round: field and sky first
            var puddle = new GameObject("Puddle");
            puddle.transform.position = new Vector3(6, 0.01f, 10);
            puddle.transform.localScale = new Vector3(3, 1, 3);
            var p = puddle.AddComponent<MeshRenderer>();
            p.mesh = PrimitiveMesh.Plane;
            p.color = new Platform.Color(0.3f, 0.3f, 0.9f, 0.5f);
        }
        // a red block standing on the ground in the middle of the view, and a see-through blue ball
        // between it and the camera
        var block = new GameObject("Block");
        block.transform.position = new Vector3(0, 0.5f, 8);
        var b = block.AddComponent<MeshRenderer>();
        b.mesh = PrimitiveMesh.Cube;
        b.color = new Platform.Color(0.9f, 0.1f, 0.1f);
        var ball = new GameObject("Ball");
        ball.transform.position = new Vector3(0, 0.875f, 6);
        ball.transform.localScale = new Vector3(0.6f, 0.6f, 0.6f);
        var s = ball.AddComponent<MeshRenderer>();
        s.mesh = PrimitiveMesh.Sphere;
        s.color = new Platform.Color(0.1f, 0.2f, 1f, 0.5f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_sky_the_ground_and_what_stands_on_it_come_out_as_painted_back_to_front(bool seeThroughPuddle)
    {
        Assert.Null(DisplayProbe.WhyNoDisplay());
        Build(seeThroughPuddle);
        string shot = Path.Combine(root, "field.png");
        RaylibHost? host = null;
        int frame = 0;
        host = new RaylibHost(new RaylibHostOptions { Title = "field", Width = W, Height = H, Drive = (_, _) => { if (++frame == 4) host!.CaptureNextFrame(shot); } });

        host.Run(engine, 6);

        var px = Shots.Pixels(shot, out int w, out int h);
        Assert.Equal((W, H), (w, h));
        (int R, int G, int B) At(int x, int y) { int i = (y * w + x) * 4; return (px[i], px[i + 1], px[i + 2]); }
        // above the horizon: the gradient from the sky's top colour at the top of the screen to the
        // horizon's at the bottom, row by row
        foreach (int y in new[] { 0, 120, 250 })
        {
            float k = (y + 0.5f) / h;
            var want = (R: (SkyTop.r + (Horizon.r - SkyTop.r) * k) * 255, G: (SkyTop.g + (Horizon.g - SkyTop.g) * k) * 255, B: (SkyTop.b + (Horizon.b - SkyTop.b) * k) * 255);
            foreach (int x in new[] { 0, w / 3, w - 1 })
            {
                var got = At(x, y);
                Assert.True(Math.Abs(got.R - want.R) < 4 && Math.Abs(got.G - want.G) < 4 && Math.Abs(got.B - want.B) < 4,
                    $"the sky at {x},{y} is {got}, the gradient there is {want}");
            }
        }
        // the ground below the horizon, beside the block: green, not sky
        var field = At(w / 5, h - 40);
        Assert.True(field.G > field.R + 40 && field.G > field.B + 40, $"the ground is {field}");
        // the block's side below the ball: red, the ground drawn after it did not paint over it
        var side = At(w / 2, 513);
        Assert.True(side.R > side.G + 60 && side.R > side.B + 60, $"the block's lower side is {side}");
        if (!seeThroughPuddle)
        {
            // the ball in front of the block's middle: its blue over the block's red
            var through = At(w / 2, 477);
            Assert.True(through.B > 60 && through.R > 60 && through.G < through.R, $"through the ball is {through}: blue over red expected");
        }
    }
}
