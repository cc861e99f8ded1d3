using System.Numerics;
using Platform;

namespace Game.Gameplay.Props;

/// <summary>Keeps an object (a number label, a sign) turned the same way as the camera, like a billboard.</summary>
public sealed class InteractiveFollowCamera : Behaviour
{
    public Camera? _camera;

    /// <summary>The camera followed: the first camera of the loaded scenes, found on first use.</summary>
    public Camera? Camera
    {
        get
        {
            if (!Component.Exists(_camera)) _camera = Camera.main ?? Engine.FindObjectOfType<Camera>();
            return _camera;
        }
    }

    public override void Update()
    {
        var cam = Camera;
        if (cam == null) return;
        var q = cam.transform.rotation;
        var forward = Vector3.Transform(Vector3.UnitZ, q);
        var up = Vector3.Transform(Vector3.UnitY, q);
        transform.rotation = MathUtil.LookRotation(forward, up);
    }
}
