using System.Numerics;

namespace Platform.RaylibHost;

/// <summary>
/// The four sides of what the camera sees, in the engine's world: a ball wholly outside one of
/// them is not sent to OpenGL at all (a wide crowd round the camera is mostly out of the picture,
/// and the software OpenGL pays for every vertex it is given, seen or not).
/// </summary>
readonly struct ViewVolume
{
    readonly Vector3 eye, forward, right, up;
    readonly float tanX, tanY, secX, secY;

    public ViewVolume(Vector3 eye, Vector3 forward, Vector3 up, float verticalFovDegrees, float aspect)
    {
        this.eye = eye;
        this.forward = Vector3.Normalize(forward);
        this.up = Vector3.Normalize(up);
        right = Vector3.Normalize(Vector3.Cross(this.up, this.forward));
        tanY = MathF.Tan(verticalFovDegrees * MathF.PI / 360f);
        tanX = tanY * aspect;
        secY = MathF.Sqrt(1 + tanY * tanY);
        secX = MathF.Sqrt(1 + tanX * tanX);
    }

    /// <summary>Whether any of the ball round <paramref name="centre"/> may be on screen.</summary>
    public bool MaySee(Vector3 centre, float radius)
    {
        var d = centre - eye;
        float z = Vector3.Dot(d, forward);
        if (z < -radius) return false;
        float x = MathF.Abs(Vector3.Dot(d, right)), y = MathF.Abs(Vector3.Dot(d, up));
        // the distance from a side plane through the eye is (|x| - z tan) / sec
        return x - z * tanX <= radius * secX && y - z * tanY <= radius * secY;
    }
}
