using System.Numerics;
using Platform;

namespace Game.UI;

/// <summary>
/// Shows the interface's preview runner beside the menu and the shop: it stands in front of the
/// level's camera, to the right, turning slowly, and is hidden while a level is played.
/// </summary>
public sealed class SkinPreviewStage : Behaviour
{
    public Vector3 offset = new(2.6f, -1.2f, 6f);
    public float turnSpeed = 40f;
    Transform? model;
    float yaw = 200f;

    public override void Awake() => model = transform.Find("Model");

    public override void LateUpdate()
    {
        var frame = UIController.Instance?.Frame;
        bool show = frame != null && (frame.IsOpen(ScreenIds.MenuWindow) || frame.IsOpen(ScreenIds.SkinWindow));
        var cam = Camera.main;
        if (model == null) return;
        if (!show || cam == null)
        {
            if (model.gameObject.activeSelf) model.gameObject.SetActive(false);
            return;
        }
        if (!model.gameObject.activeSelf) model.gameObject.SetActive(true);
        var ct = cam.transform;
        transform.position = ct.position + ct.right * offset.X + ct.up * offset.Y + ct.forward * offset.Z;
        yaw += turnSpeed * Engine.Time.unscaledDeltaTime;
        var flatForward = new Vector3(ct.forward.X, 0, ct.forward.Z);
        float camYaw = flatForward.LengthSquared() > 1e-6f ? MathF.Atan2(flatForward.X, flatForward.Z) * MathUtil.Rad2Deg : 0f;
        transform.rotation = MathUtil.FromEuler(0, camYaw + yaw, 0);
    }
}
