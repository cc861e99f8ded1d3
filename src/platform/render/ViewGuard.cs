using System.Numerics;

namespace Platform;

/// <summary>
/// Keeps the picture from being swallowed by something at the lens: a part that wraps the camera
/// (seen from inside, it would cover the whole view in its shading or in nothing at all) or a
/// camera-facing label right against it (its glyphs would be drawn many times the screen's height).
/// Such things are skipped for the frame; a moment later they are behind or beside the camera.
/// </summary>
public static class ViewGuard
{
    /// <summary>
    /// True when the camera at <paramref name="eye"/> is inside, or within <paramref name="margin"/> units of,
    /// the box that holds the unit primitive placed by <paramref name="world"/> (every primitive fits in it).
    /// </summary>
    public static bool WrapsTheEye(Vector3 eye, in Matrix4x4 world, float margin = 0.3f)
    {
        if (!Matrix4x4.Invert(world, out var toLocal)) return true; // flattened to nothing: nothing worth drawing
        var local = Vector3.Transform(eye, toLocal);
        if (!float.IsFinite(local.X + local.Y + local.Z)) return true;
        // the margin in the part's own units along each axis
        float mx = margin / MathF.Max(1e-4f, new Vector3(world.M11, world.M12, world.M13).Length());
        float my = margin / MathF.Max(1e-4f, new Vector3(world.M21, world.M22, world.M23).Length());
        float mz = margin / MathF.Max(1e-4f, new Vector3(world.M31, world.M32, world.M33).Length());
        return MathF.Abs(local.X) <= 0.5f + mx && MathF.Abs(local.Y) <= 0.5f + my && MathF.Abs(local.Z) <= 0.5f + mz;
    }

    /// <summary>True when a label of this on-screen height (pixels) can only be one pressed against the lens.</summary>
    public static bool LabelAgainstTheLens(float heightPixels, int screenHeight) =>
        !float.IsFinite(heightPixels) || heightPixels > screenHeight * 0.25f;
}
