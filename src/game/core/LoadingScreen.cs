using Platform;

namespace Game.Core;

/// <summary>
/// Drives the loading scene's bar: one step of <see cref="SceneLoadData.UpdateSlider"/> per frame,
/// and the first level waits until the bar is full so the player sees it run to the end.
/// </summary>
public sealed class LoadingScreen : Behaviour
{
    public SceneLoadData? loader;
    public UIImage? fill;
    public UIText? percent;

    Action<Component?, object?>? onProgress;

    public override void Awake()
    {
        loader ??= GetComponent<SceneLoadData>();
        onProgress = (_, p) =>
        {
            if (p is not float v) return;
            if (fill != null) fill.fillAmount = Math.Clamp(v, 0f, 1f);
            if (percent != null) percent.text = ((int)MathF.Round(Math.Clamp(v, 0f, 1f) * 100f)).ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";
        };
        this.Listen(EventID.UpdateSlideLoading, onProgress);
        Engine.Scenes.HoldActivation = () => loader != null && loader.IsAlive && loader.process < 1f;
    }

    public override void Update() => loader?.UpdateSlider();

    public override void OnDestroy()
    {
        Engine.Scenes.HoldActivation = null;
    }
}
