using System.Numerics;
using Platform;

namespace Game.Gameplay.Props;

/// <summary>
/// The level camera: behind and above the player's runner, looking down the field toward the
/// watcher. It tilts just enough to keep the runner at the bottom of the picture and the watcher's
/// head at the top, so the crowd and the traps ahead show in between. Follows smoothly after
/// everything has moved (LateUpdate); scaled time, so a paused game holds the picture.
/// </summary>
public sealed class FollowCamera : Behaviour
{
    /// <summary>The runner followed; the player's runner of the level when not set.</summary>
    public Transform? target;
    /// <summary>The watcher's head, kept in the picture; searched as "Boss/Head" when not set.</summary>
    public Transform? watcherHead;
    /// <summary>Camera place relative to the runner (x is scaled by <see cref="followSideways"/>).</summary>
    public Vector3 offset = new(0f, 12f, -18f);
    /// <summary>How much of the runner's sideways moves the camera follows (0 keeps the field centred).</summary>
    public float followSideways = 0.6f;
    /// <summary>How quickly the camera catches up: the remaining gap shrinks by e^-sharpness per second.</summary>
    public float sharpness = 4f;
    /// <summary>Tilt down in degrees when there is no watcher to frame, and the limits of the tilt.</summary>
    public float pitch = 20f, minPitch = 8f, maxPitch = 32f;
    /// <summary>Degrees kept between the runner and the bottom edge, and between the watcher's head and the top edge (under the level banner).</summary>
    public float bottomMargin = 3f, topMargin = 6f;

    /// <summary>After the finish the camera rises and backs off by this much, and stays this far before the finish arch.</summary>
    public Vector3 finishPullBack = new(0f, 5f, -6f);
    public float archClearance = 5f;

    Camera? cam;
    float currentPitch;
    bool placed;
    float punch, punchAge;
    float? archZ;
    Vector3 lastPunch;
    CharacterBase? runner;

    public override void Awake() => cam = GetComponent<Camera>();

    public override void Start()
    {
        currentPitch = pitch;
        Snap();
    }

    /// <summary>Puts the camera where it wants to be at once (a new level, a new target).</summary>
    public void Snap()
    {
        if (!FindTarget()) return;
        transform.position = Desired();
        currentPitch = DesiredPitch(transform.position);
        transform.rotation = MathUtil.FromEuler(currentPitch, 0f, 0f);
        placed = true;
    }

    bool FindTarget()
    {
        if (!Component.Exists(target))
        {
            var player = GameController.Instance?.Player ?? Engine.FindObjectOfType<CharacterPlayer>();
            target = player?.transform;
        }
        if (!Component.Exists(watcherHead)) watcherHead = Engine.Find("Boss")?.transform.Find("Head");
        return target != null;
    }

    Vector3 Desired()
    {
        var p = target!.position;
        var d = new Vector3(p.X * followSideways + offset.X, p.Y + offset.Y, p.Z + offset.Z);
        if (runner == null || !ReferenceEquals(runner.transform, target)) runner = target.gameObject.GetComponent<CharacterBase>();
        if (runner != null && runner.isFinished)
        {
            // the runner dashes on through the arch; the camera backs off and looks on from before it
            d += finishPullBack;
            archZ ??= Engine.Find("FinishArch")?.transform.Find("Banner")?.position.Z ?? float.MaxValue;
            d.Z = MathF.Min(d.Z, archZ.Value - archClearance);
        }
        return d;
    }

    /// <summary>A short jolt of the picture (a hit), fading within a third of a second.</summary>
    public void Punch(float strength)
    {
        punch = MathF.Max(punch, strength);
        punchAge = 0f;
    }

    Vector3 PunchOffset(float dt)
    {
        if (punch <= 0f) return Vector3.Zero;
        punchAge += dt;
        float k = 1f - punchAge / 0.35f;
        if (k <= 0f) { punch = 0f; return Vector3.Zero; }
        float a = punchAge * 60f;
        return new Vector3(MathF.Sin(a * 1.7f), MathF.Sin(a * 2.3f) * 0.6f, MathF.Cos(a * 1.3f) * 0.4f) * punch * k;
    }

    /// <summary>The tilt that frames the runner near the bottom edge and the watcher's head near the top.</summary>
    float DesiredPitch(Vector3 from)
    {
        if (target == null) return pitch;
        float half = (cam?.fieldOfView ?? 60f) * 0.5f;
        float down = AngleBelow(from, target.position);
        if (watcherHead == null) return Math.Clamp(pitch, minPitch, maxPitch);
        // aim a little above the head's centre
        float up = -AngleBelow(from, watcherHead.position + new Vector3(0f, 1.5f, 0f));
        float wanted = MathF.Min((down - up) * 0.5f, -up + half - topMargin);
        // never so far up that the runner leaves the picture
        wanted = MathF.Max(wanted, down - half + bottomMargin);
        return Math.Clamp(wanted, minPitch, maxPitch);
    }

    static float AngleBelow(Vector3 from, Vector3 to)
    {
        var d = to - from;
        float flat = MathF.Sqrt(d.X * d.X + d.Z * d.Z);
        return MathF.Atan2(-d.Y, MathF.Max(flat, 0.001f)) * MathUtil.Rad2Deg;
    }

    public override void LateUpdate()
    {
        if (!FindTarget()) return;
        if (!placed) { Snap(); return; }
        float dt = Engine.Time.deltaTime;
        if (dt <= 0f) return;
        float k = 1f - MathF.Exp(-sharpness * dt);
        var smooth = Vector3.Lerp(transform.position - lastPunch, Desired(), k);
        lastPunch = PunchOffset(dt);
        transform.position = smooth + lastPunch;
        currentPitch = MathUtil.Lerp(currentPitch, DesiredPitch(smooth), k);
        transform.rotation = MathUtil.FromEuler(currentPitch, 0f, 0f);
    }
}
