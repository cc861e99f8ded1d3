using System.Numerics;
using Platform;

namespace Game.Gameplay.Runners;

/// <summary>
/// Steering of the player's runner. Each frame it reads the primary pointer (a finger, or on the
/// desktop the left mouse button, which the engine reports as touch 0) and the keys; each physics
/// step it turns the drag since the previous step into a steering wish, turns the runner a little
/// toward it and moves the body one step forward. A finger held still is a zero wish, so the
/// runner drifts back to straight ahead. Keys: Space, Up or W run; Left/A and Right/D steer.
/// Switched off as a whole (enabled = false) while the runner is down, caught or done.
/// </summary>
public sealed class CharacterMove : Behaviour
{
    /// <summary>Kept for the template; the runner's own speed (<see cref="CharacterBase.GetSpeed"/>) moves it.</summary>
    public float speed = 2f;
    public Rigidbody? rb;
    public CharacterBase? characterBase;
    /// <summary>A touch (or mouse press) on the field is in progress.</summary>
    public bool touchStart;
    /// <summary>The drag point of the previous physics step.</summary>
    public Vector2 startPos;
    /// <summary>The latest drag point.</summary>
    public Vector2 pointB;
    /// <summary>The drag of the last physics step.</summary>
    public Vector2 offset;
    /// <summary>The steering wish derived from <see cref="offset"/>.</summary>
    public Vector2 dir;
    /// <summary>Heading in degrees around the vertical axis; 0 is straight ahead (+z).</summary>
    public float angle;

    /// <summary>The run key is held this frame.</summary>
    public bool keyRun;
    /// <summary>-1 steer left, +1 right, 0 none.</summary>
    public float keySteer;

    bool touchOnInterface;

    public override void Awake()
    {
        rb ??= GetComponent<Rigidbody>();
        characterBase ??= GetComponent<CharacterBase>();
    }

    public override void OnEnable()
    {
        // switched back on while a finger rests on the field: steer from where it is now
        var input = Engine.Input;
        touchStart = false;
        if (input.touchCount > 0 && input.GetTouch(0).phase is TouchPhase.Moved or TouchPhase.Stationary && !touchOnInterface)
        {
            startPos = pointB = input.GetTouch(0).position;
            touchStart = true;
        }
    }

    public override void OnDisable()
    {
        keyRun = false;
        keySteer = 0;
    }

    public static bool RunKeyHeld(Input input) =>
        input.GetKey(KeyCode.Space) || input.GetKey(KeyCode.Up) || input.GetKey(KeyCode.W);

    public static float SteerKeys(Input input) =>
        (input.GetKey(KeyCode.Right) || input.GetKey(KeyCode.D) ? 1f : 0f) - (input.GetKey(KeyCode.Left) || input.GetKey(KeyCode.A) ? 1f : 0f);

    /// <summary>This frame's press went to an interface control (a button of the HUD, say), not to the field.</summary>
    public static bool PressOnInterface(Engine engine) =>
        UIEventSystem.Of(engine) is { } ui && (ui.PressConsumed || ui.PointerOverUI);

    public override void Update()
    {
        var input = Engine.Input;
        if (input.touchCount > 0)
        {
            var t = input.GetTouch(0);
            switch (t.phase)
            {
                case TouchPhase.Began:
                    touchOnInterface = PressOnInterface(Engine);
                    if (touchOnInterface) break;
                    startPos = t.position;
                    // a new drag starts from the finger, not from where the last one ended
                    pointB = t.position;
                    touchStart = true;
                    break;
                case TouchPhase.Moved:
                    if (!touchOnInterface) pointB = t.position;
                    break;
                case TouchPhase.Ended:
                case TouchPhase.Canceled:
                    touchStart = false;
                    touchOnInterface = false;
                    break;
            }
        }
        keyRun = RunKeyHeld(input);
        keySteer = SteerKeys(input);
    }

    public override void FixedUpdate()
    {
        var runner = characterBase;
        if (runner == null || rb == null) return;
        if (touchStart && runner.IsRunning)
        {
            var r = startPos;
            startPos = pointB;
            offset = pointB - r;
        }
        else if (keyRun && runner.IsRunning)
        {
            offset = new Vector2(keySteer, 0f);
        }
        else
        {
            // standing still: a conveyor carries the runner straight down the field
            if (runner.isOnConveyor)
                rb.MovePosition(rb.position + Vector3.UnitZ * runner.GetSpeed() * Engine.Time.fixedDeltaTime);
            return;
        }
        dir = SteeringWish(offset);
        MoveCharacter(dir);
    }

    /// <summary>A drag as a wish: at most unit length, and any shorter non-zero drag made unit length.</summary>
    public static Vector2 SteeringWish(Vector2 drag)
    {
        var d = MathUtil.ClampMagnitude(drag, 1f);
        if (d.Length() < 0.9f) d = d == Vector2.Zero ? Vector2.Zero : Vector2.Normalize(d);
        return d;
    }

    /// <summary>The heading a wish asks for: 0 up the screen, 90 right, -90 left, 180 down; 0 for none.</summary>
    public static float TargetHeading(Vector2 direction) =>
        direction == Vector2.Zero ? 0f : MathF.Atan2(direction.X, direction.Y) * MathUtil.Rad2Deg;

    /// <summary>Turns a step of the way toward the direction and moves one physics step forward.</summary>
    public void MoveCharacter(Vector2 direction)
    {
        float step = Engine.Time.fixedDeltaTime;
        angle = MathUtil.LerpAngle(angle, TargetHeading(direction), step);
        var rotation = MathUtil.FromEuler(0f, angle, 0f);
        transform.rotation = rotation;
        if (rb == null || characterBase == null) return;
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        rb.MovePosition(rb.position + forward * characterBase.GetSpeed() * step);
    }
}
