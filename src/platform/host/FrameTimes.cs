using System.Globalization;

namespace Platform;

/// <summary>
/// Frame times of a run, split into the game's step, drawing and presenting, kept one value per frame
/// in arrays made up front so that recording a frame allocates nothing. Reports percentiles.
/// </summary>
public sealed class FrameTimes
{
    readonly double[] game, draw, present, total;
    long triangles, vertices, calls;
    public int Count { get; private set; }
    public int Capacity => game.Length;

    public FrameTimes(int capacity)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(capacity);
        game = new double[capacity]; draw = new double[capacity]; present = new double[capacity]; total = new double[capacity];
    }

    /// <summary>Records one frame's parts, in milliseconds, and what it drew; frames past the capacity are not kept.</summary>
    public void Add(double gameMs, double drawMs, double presentMs, int drawCalls = 0, int drawnTriangles = 0, int shadedVertices = 0)
    {
        if (Count == game.Length) return;
        calls += drawCalls; triangles += drawnTriangles; vertices += shadedVertices;
        game[Count] = gameMs; draw[Count] = drawMs; present[Count] = presentMs; total[Count] = gameMs + drawMs + presentMs;
        Count++;
    }

    public enum Part { Game, Draw, Present, Total }

    /// <summary>The value below which <paramref name="fraction"/> of the frames fall (nearest rank; 0 with no frames).</summary>
    public double Percentile(Part part, double fraction)
    {
        if (Count == 0) return 0;
        var sorted = (part switch { Part.Game => game, Part.Draw => draw, Part.Present => present, _ => total })[..Count];
        Array.Sort(sorted);
        int rank = (int)Math.Ceiling(Math.Clamp(fraction, 0, 1) * Count);
        return sorted[Math.Clamp(rank - 1, 0, Count - 1)];
    }

    /// <summary>A table of median, 95th and 99th percentiles for each part, and frames per second at the median and the 95th.</summary>
    public string Table(string title)
    {
        var w = new StringWriter(CultureInfo.InvariantCulture);
        w.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{title}: p95 {Percentile(Part.Total, 0.95):0.00} ms, median {Percentile(Part.Total, 0.5):0.00} ms, p99 {Percentile(Part.Total, 0.99):0.00} ms per frame over {Count} frames"));
        w.WriteLine("  ms          median     95th     99th");
        foreach (var part in new[] { Part.Game, Part.Draw, Part.Present, Part.Total })
            w.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {part.ToString().ToLowerInvariant(),-8} {Percentile(part, 0.5),9:0.00}{Percentile(part, 0.95),9:0.00}{Percentile(part, 0.99),9:0.00}"));
        double med = Percentile(Part.Total, 0.5), p95 = Percentile(Part.Total, 0.95);
        w.Write(string.Create(CultureInfo.InvariantCulture, $"  fps at the median {Fps(med):0.0}, at the 95th percentile {Fps(p95):0.0}"));
        if (Count > 0 && triangles > 0)
            w.Write(string.Create(CultureInfo.InvariantCulture,
                $"\n  3D view per frame: {triangles / Count:N0} triangles, {vertices / Count:N0} vertices shaded, {calls / Count:N0} draw calls"));
        return w.ToString();
    }

    static double Fps(double ms) => ms > 0 ? 1000.0 / ms : 0;
}
