/*
 * Gives the tween and timer tests an engine they step by hand, with its log entries, and a
 * distance check for vectors. Run rounds to whole frames: 0.65 s at 0.05 s makes 13.
 */
using System.Numerics;
using Platform;

namespace Platform.Tests;

/// <summary>An engine on the manual clock with its log collected, for tween and timer tests.</summary>
sealed class TweenWorld : IDisposable
{
    readonly TempResources res = new();
    readonly EngineLogCapture logs = new();

    public Engine Engine { get; }

    public TweenWorld()
    {
        Engine = res.CreateEngine();
    }

    public List<LogEntry> Errors => logs.Errors;
    /// <summary>
    /// Builds a new list on each read, so a stored result does not grow with later warnings.
    /// </summary>
    public List<LogEntry> Warnings => logs.Sink.Entries.Where(e => e.Level == LogLevel.Warning).ToList();

    /// <summary>Runs frames of <paramref name="frameSeconds"/> until <paramref name="seconds"/> have passed.</summary>
    public void Run(float seconds, float frameSeconds = 0.1f) =>
        Engine.Step((int)MathF.Round(seconds / frameSeconds), frameSeconds);

    public Transform Box(string name = "Box", Vector3 position = default)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        return go.transform;
    }

    public void Dispose()
    {
        // Lets the fields go in the reverse of the order they were made.
        logs.Dispose();
        res.Dispose();
    }
}

static class VectorAssert
{
    /// <summary>
    /// A NaN distance fails the comparison, so a broken position cannot pass.
    /// </summary>
    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f)
    {
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }

    public static void Near(Vector2 expected, Vector2 actual, float tolerance = 1e-3f)
    {
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }
}
