using System.Numerics;
using Platform;

namespace Game.UI;

/// <summary>
/// Shows the interface's preview runner beside the menu and the shop: it stands in front of the
/// level's camera, to the right, turning slowly. It is drawn over the interface, so the shop's
/// backdrop cannot hide it; in the shop it stands to the right of the cards. It shows only while
/// the menu or the shop is the window on top: a popup or an ad over them hides it, and so does play.
/// </summary>
public sealed class SkinPreviewStage : Behaviour
{
    public Vector3 offset = new(2.6f, -1.2f, 6f);
    /// <summary>Where it stands while the shop is open: clear of the cards' panel.</summary>
    public Vector3 shopOffset = new(4.35f, -1.5f, 6f);
    public float turnSpeed = 40f;
    Transform? model;
    float yaw = 200f;

    public override void Awake()
    {
        model = transform.Find("Model");
        foreach (var r in gameObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true)) r.overInterface = true;
    }

    public override void LateUpdate()
    {
        var top = UIController.Instance?.Frame.Top;
        bool inShop = top is ShopWindow;
        bool show = (top is MenuWindow || inShop) && Engine.FindObjectOfType<Platform.Services.Ads.AdOverlay>() == null;
        var offset = inShop ? shopOffset : this.offset;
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
