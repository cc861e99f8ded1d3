using System.Numerics;
using Game;
using Platform;

namespace Game.Tests;

/// <summary>
/// What the follow camera shows while the player's runner is shot, blown up, knocked about and
/// carried: the field, with the runner in front of the lens, never a part, an effect or a runner's
/// number pressed against the lens that would fill the picture.
/// </summary>
public sealed class CameraViewTests
{
    const float LensReach = 6f; // anything nearer than this would loom over the whole field

    [Theory]
    [InlineData(BotStyle.Reckless, 1, 4)]  // runs through every scan: shot, punched, bleeding, again and again
    [InlineData(BotStyle.Straight, 2, 2)]  // never steers: into mines, onto belts, against logs
    public void Nothing_but_the_field_fills_the_camera_while_the_bot_plays(BotStyle style, int seed, int levels)
    {
        using var game = new BootedGame(s => s.Set("Ads:FillRate", "0"), seed);
        var e = game.Engine;
        GameBoot.Start(e);
        Assert.True(e.StepUntil(() => e.Scenes.ActiveScene?.name == "Level1", 600));
        var bot = new BotPlayer(e, style);
        int ended = 0, deaths = 0, looked = 0;
        bot.LevelEnded += end => { ended++; if (!end.Won) deaths++; };
        var input = new InputFrame();
        var worst = (share: 0f, what: "", frame: 0);
        for (int f = 0; f < 60 * 200 && ended < levels; f++)
        {
            bot.PlayFrame(input);
            // the run, the moment of being shot or blown up, and the finish, up to the level's popup
            if (f % 3 != 0 || GameStates.Instance?.GameState is not (GameState.Playing or GameState.Lose or GameState.Win)) continue;
            var cam = Camera.main;
            var player = GameController.Instance?.Player;
            if (cam == null || player == null) continue;
            looked++;
            var eye = cam.transform.position;
            // the runner stays ahead of the lens, well past anything that could block it
            float depth = Vector3.Dot(player.transform.position - eye, cam.transform.forward);
            Assert.True(depth > LensReach * 2, $"frame {f}: the runner is {depth:F1} in front of the camera at {eye}");
            var (share, what) = NearestCover(e, cam);
            if (share > worst.share) worst = (share, what, f);
        }
        Assert.True(looked > 400, $"only {looked} frames of play were looked at");
        if (style == BotStyle.Reckless) Assert.True(deaths > 0, "the bot was never shot");
        Assert.True(worst.share < 0.25f, $"frame {worst.frame}: {worst.what} covers {worst.share:P0} of the picture from within {LensReach} units");
    }

    [Theory]
    [InlineData(BotStyle.Careful, 3, 2)]   // passes the crowd as it freezes in the scans, and the runners caught lying on the field
    [InlineData(BotStyle.Straight, 5, 2)]  // straight up the middle through the thick of the crowd
    public void No_runners_number_covers_the_picture_as_the_camera_passes_over_the_crowd(BotStyle style, int seed, int levels)
    {
        const int W = 1280, H = 720; // the window the blackouts were recorded in
        using var game = new BootedGame(s => s.Set("Ads:FillRate", "0"), seed);
        var e = game.Engine;
        GameBoot.Start(e);
        Assert.True(e.StepUntil(() => e.Scenes.ActiveScene?.name == "Level1", 600));
        var bot = new BotPlayer(e, style);
        int ended = 0, crossings = 0, looked = 0;
        bot.LevelEnded += _ => ended++;
        var input = new InputFrame();
        var worst = (share: 0f, what: "", frame: 0);
        for (int f = 0; f < 60 * 200 && ended < levels; f++)
        {
            bot.PlayFrame(input);
            if (GameStates.Instance?.GameState is not (GameState.Playing or GameState.Lose or GameState.Win)) continue;
            var cam = Camera.main;
            if (cam == null) continue;
            looked++;
            var eye = cam.transform.position;
            var turn = cam.transform.rotation;
            bool crossing = false;
            foreach (var label in RenderLists.Of(e).Labels)
            {
                if (!label.isActiveAndEnabled || label.text.Length == 0) continue;
                var at = label.transform.position;
                // as the camera projects it: the frames where one number alone would have blacked out the field
                if (LabelPlacement.Project(eye, turn, cam.fieldOfView, W, H, at, label.characterSize, out var m, out float raw)
                    && Covers(m, raw, label.text.Length, W, H) > 0.8f) crossing = true;
                // as the window draws it
                if (!LabelPlacement.TryPlace(eye, turn, cam.fieldOfView, W, H, at, label.characterSize, out var middle, out float pixels)) continue;
                float share = Covers(middle, pixels, label.text.Length, W, H);
                if (share > worst.share) worst = (share, $"\"{label.text}\" {pixels:F0} px tall at {middle}", f);
            }
            if (crossing) crossings++;
        }
        Assert.True(looked > 400, $"only {looked} frames of play were looked at");
        // the camera did pass over runners close enough that their numbers crossed the lens's plane
        Assert.True(crossings > 0, $"no runner's number came near the lens in {looked} frames: the play did not pass over the crowd");
        Assert.True(worst.share < 0.05f, $"frame {worst.frame}: the number {worst.what} covers {worst.share:P0} of the picture");
    }

    /// <summary>The share of the screen under a line of letters of this height centred on a pixel (a digit is about 0.6 of its height wide).</summary>
    static float Covers(System.Numerics.Vector2 middle, float height, int letters, int w, int h)
    {
        if (!float.IsFinite(height)) return 1f;
        float half = height * 0.6f * letters / 2f;
        float x = MathF.Max(0f, MathF.Min(w, middle.X + half) - MathF.Max(0f, middle.X - half));
        float y = MathF.Max(0f, MathF.Min(h, middle.Y + height / 2f) - MathF.Max(0f, middle.Y - height / 2f));
        return x * y / (w * (float)h);
    }

    /// <summary>
    /// The share of a grid of sight lines through the picture whose first hit is a part within
    /// <see cref="LensReach"/> of the lens, and the part that takes most of them.
    /// </summary>
    static (float share, string what) NearestCover(Engine e, Camera cam)
    {
        var eye = cam.transform.position;
        var near = new List<(MeshRenderer r, Matrix4x4 inv)>();
        foreach (var r in RenderLists.Of(e).Meshes)
        {
            if (r.mesh == PrimitiveMesh.Plane) continue; // the ground: seen from above, it is the field
            var w = r.transform.localToWorldMatrix;
            float reach = MathF.Max(new Vector3(w.M11, w.M12, w.M13).Length(), MathF.Max(new Vector3(w.M21, w.M22, w.M23).Length(), new Vector3(w.M31, w.M32, w.M33).Length()));
            if (Vector3.Distance(new Vector3(w.M41, w.M42, w.M43), eye) - reach > LensReach) continue;
            if (Matrix4x4.Invert(w, out var inv)) near.Add((r, inv));
        }
        if (near.Count == 0) return (0f, "");
        const int Cols = 16, Rows = 9;
        float tan = MathF.Tan(cam.fieldOfView * MathF.PI / 360f);
        var hits = new Dictionary<MeshRenderer, int>();
        for (int gy = 0; gy < Rows; gy++)
            for (int gx = 0; gx < Cols; gx++)
            {
                var local = new Vector3(((gx + 0.5f) / Cols * 2 - 1) * tan * 16f / 9f, ((gy + 0.5f) / Rows * 2 - 1) * tan, 1f);
                var dir = Vector3.Transform(local, cam.transform.rotation);
                MeshRenderer? first = null;
                float best = LensReach;
                foreach (var (r, inv) in near)
                {
                    // the part's own unit box, in its own space
                    var o = Vector3.Transform(eye, inv);
                    var d = Vector3.TransformNormal(dir, inv);
                    float enter = 0.01f, leave = float.MaxValue;
                    bool hit = true;
                    for (int a = 0; a < 3 && hit; a++)
                    {
                        float oa = a == 0 ? o.X : a == 1 ? o.Y : o.Z, da = a == 0 ? d.X : a == 1 ? d.Y : d.Z;
                        if (MathF.Abs(da) < 1e-9f) { hit = oa is >= -0.5f and <= 0.5f; continue; }
                        float t0 = (-0.5f - oa) / da, t1 = (0.5f - oa) / da;
                        if (t0 > t1) (t0, t1) = (t1, t0);
                        enter = MathF.Max(enter, t0);
                        leave = MathF.Min(leave, t1);
                        hit = enter <= leave;
                    }
                    if (hit && enter < best) { best = enter; first = r; }
                }
                if (first != null) hits[first] = hits.GetValueOrDefault(first) + 1;
            }
        if (hits.Count == 0) return (0f, "");
        var top = hits.MaxBy(kv => kv.Value);
        return (hits.Values.Sum() / (float)(Cols * Rows), $"{top.Key.gameObject.name} (parent {top.Key.transform.parent?.name})");
    }
}
