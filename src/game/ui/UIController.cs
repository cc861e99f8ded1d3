/*
 * Opens game windows by screen id and keeps the one frame that holds them. Init must run once the
 * controller exists: it connects the frame's shown and closed events to the level funnel, loads
 * the preview runner and starts listening for skin changes. After that, skin events re-dress the
 * runner, while Update turns the Escape key into a back step on the same frame.
 */
using Platform;

namespace Game.UI;

/// <summary>Screen ids; each is also the resource path of the window's template.</summary>
public static class ScreenIds
{
    public const string NextPopup = "Screens/NextPopup";
    public const string CheatPopup = "Screens/CheatPopup";
    public const string WinPopup = "Screens/WinPopup";
    public const string LosePopup = "Screens/LosePopup";
    public const string GamePlayWindow = "Screens/GamePlayWindow";
    public const string MenuWindow = "Screens/MenuWindow";
    public const string SettingPopup = "Screens/SettingPopup";
    public const string SkinClaimPopup = "Screens/SkinClaimPopup";
    /// <summary>
    /// The constant's name differs from its path: this id opens the ShopWindow template.
    /// </summary>
    public const string SkinWindow = "Screens/ShopWindow";
    public const string WinSkinPopup = "Screens/WinSkinPopup";
    public const string EndingSceneWindow = "Screens/EndingSceneWindow";
    public const string RatePopup = "Screens/RatePopup";
    public const string LeavePopup = "Screens/LeavePopup";
}

/// <summary>The persistent screen controller: owns the window frame every window opens in.</summary>
public sealed class UIController : SingletonMonoDontDestroy<UIController>
{
    static readonly NamedLog log = Log.For("UIController");

    /// <summary>The frame of all windows (a child of the controller's template).</summary>
    public WindowFrame? frame;
    /// <summary>The runner model the interface shows; re-dressed on every skin change.</summary>
    public CharacterSkin? skinPreview;
    Action<Component?, object?>? onSkinView;

    /// <summary>
    /// The first read settles the frame: an assigned one wins, then a child found even while
    /// inactive, then a newly built one. Later reads return that same frame.
    /// </summary>
    public WindowFrame Frame => frame ??= GetComponentInChildren<WindowFrame>(includeInactive: true) ?? CreateFrame();

    WindowFrame CreateFrame()
    {
        var go = new GameObject("WindowFrame");
        go.transform.SetParent(transform, false);
        go.AddComponent<Canvas>().sortingOrder = 10;
        return go.AddComponent<WindowFrame>();
    }

    /// <summary>
    /// Set on the first Init so that a repeated call does not subscribe again, which would report
    /// each window twice.
    /// </summary>
    bool reportingWindows;

    public void Init()
    {
        if (!reportingWindows)
        {
            reportingWindows = true;
            Frame.Shown += LevelFunnel.WindowShown;
            Frame.Closed += LevelFunnel.WindowClosed;
        }
        // A missing template is only logged; skinPreview stays null, so a later Init tries the
        // load again.
        if (skinPreview == null)
        {
            var template = Engine.Resources.Load<ObjectTemplate>("Prefabs/SkinPreview");
            if (template != null)
            {
                var go = Engine.Instantiate(template, parent: transform);
                skinPreview = go.GetComponent<CharacterSkin>();
            }
            else log.Error("no preview runner at Prefabs/SkinPreview");
        }
        // Events whose payload is not a DataSkinItem leave the runner as it is.
        onSkinView = (_, param) => { if (param is DataSkinItem skin) UpdateSkinPreview(skin); };
        this.Listen(EventID.UpdateSkinView, onSkinView);
        log.Info("screen controller ready");
    }

    /// <summary>
    /// Does nothing while there is no preview runner.
    /// </summary>
    public void UpdateSkinPreview(DataSkinItem data) => skinPreview?.EquipSkin(data.skinType, data.id);

    public override void OnDestroy()
    {
        base.OnDestroy();
    }

    public void OpenWindow(string screenId) => Frame.Open(screenId);

    public override void Update()
    {
        if (!Engine.Input.GetKeyDown(KeyCode.Escape)) return;
        // a full-screen advertisement has its own close button; a text field being edited lets go first
        if (Engine.FindObjectOfType<Platform.Services.Ads.AdOverlay>() != null) return;
        var events = UIEventSystem.Of(Engine);
        // One press does one thing: with a field focused it only drops the focus, and the next
        // press reaches Frame.Back.
        if (events?.Focused != null) { events.Unfocus(); return; }
        Frame.Back();
    }

    public void OpenNextPopup() => Frame.Open(ScreenIds.NextPopup);
}
