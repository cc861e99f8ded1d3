using System.Numerics;

namespace Platform;

/// <summary>
/// Where a camera-facing label is drawn: the pixel its middle falls on (x right, y down, as the
/// window counts) and its letter height in pixels. The height is how far the label's own letter
/// height reaches on screen, and that grows without bound as the label nears the plane of the lens:
/// the numbers of the runners the camera passes over cross that plane just below the picture, where
/// their letters came out thousands of screens tall and their dark outline was laid over the whole
/// field. Such a label is not drawn; a frame later it is behind the camera.
/// </summary>
public static class LabelPlacement
{
    /// <summary>Letters smaller than this are not worth drawing.</summary>
    public const float SmallestPixels = 5f;

    /// <summary>
    /// The label's middle and letter height as the camera projects them, with no judgement; false
    /// when the label is not in front of the lens. The height is infinite when its top is not.
    /// </summary>
    public static bool Project(Vector3 eye, Quaternion rotation, float verticalFovDegrees, int width, int height,
        Vector3 at, float characterSize, out Vector2 middle, out float pixels)
    {
        middle = default;
        pixels = 0f;
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        float focal = height * 0.5f / MathF.Tan(verticalFovDegrees * MathF.PI / 360f);
        var d = at - eye;
        float z = Vector3.Dot(d, forward);
        if (!(z > 1e-4f)) return false;
        middle = new Vector2(width * 0.5f + focal * Vector3.Dot(d, right) / z, height * 0.5f - focal * Vector3.Dot(d, up) / z);
        var top = d + new Vector3(0f, characterSize, 0f);
        float zt = Vector3.Dot(top, forward);
        pixels = zt > 1e-4f ? MathF.Abs(middle.Y - (height * 0.5f - focal * Vector3.Dot(top, up) / zt)) : float.PositiveInfinity;
        return float.IsFinite(middle.X) && float.IsFinite(middle.Y);
    }

    /// <summary>
    /// Whether the label is drawn, and where and how tall: in front of the lens, big enough to read,
    /// and not pressed against the lens (see <see cref="ViewGuard.LabelAgainstTheLens"/>).
    /// </summary>
    public static bool TryPlace(Vector3 eye, Quaternion rotation, float verticalFovDegrees, int width, int height,
        Vector3 at, float characterSize, out Vector2 middle, out float pixels) =>
        Project(eye, rotation, verticalFovDegrees, width, height, at, characterSize, out middle, out pixels)
        && pixels >= SmallestPixels && !ViewGuard.LabelAgainstTheLens(pixels, height);
}
