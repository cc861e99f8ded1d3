using System.Numerics;
using Game;
using Platform;

namespace Game.Tests;

/// <summary>A crowd runner for the field's rules: remembers every death it was told.</summary>
public sealed class RecordingRunner : CharacterEnemy
{
    public readonly List<(float time, float delay)> Deaths = new();

    public override void OnDeath(float timeDelay)
    {
        Deaths.Add((Engine.Time.time, timeDelay));
        base.OnDeath(timeDelay);
    }
}

/// <summary>The booted game's engine with helpers that build field objects in code.</summary>
sealed class RulesWorld : IDisposable
{
    public const int RunnerLayer = 8;
    readonly BootedGame game = new();
    public Engine Engine => game.Engine;

    public RulesWorld()
    {
        ComponentTypes.Register(typeof(RulesWorld).Assembly);
        GameController.Instance!.OnGunShoot = null;
        GameController.Instance!.isScanning = false;
        GameController.Instance!.enemies.Clear();
    }

    /// <summary>A runner with a small trigger body, moved kinematically.</summary>
    public T Runner<T>(Vector3 at, int layer = RunnerLayer, string name = "Runner") where T : CharacterBase, new()
    {
        var go = new GameObject(name) { layer = layer, tag = "Character" };
        go.transform.position = at;
        var body = go.AddComponent<Rigidbody>();
        body.isKinematic = true;
        body.useGravity = false;
        go.AddComponent<SphereCollider>().isTrigger = true;
        go.GetComponent<SphereCollider>()!.radius = 0.3f;
        // a runner has an animator to set its pace on, even a bare one
        go.AddComponent<Animator>();
        go.AddComponent<CharacterAnimation>();
        return go.AddComponent<T>();
    }

    public static void MoveTo(CharacterBase runner, Vector3 to) => runner.GetComponent<Rigidbody>()!.MovePosition(to);

    /// <summary>Runs frames of <paramref name="frameSeconds"/> for about <paramref name="seconds"/>.</summary>
    public void Run(float seconds, float frameSeconds = 0.01f) => Engine.Step((int)MathF.Round(seconds / frameSeconds), frameSeconds);

    public void Dispose() => game.Dispose();
}
