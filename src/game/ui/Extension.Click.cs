using Platform;

namespace Game.UI;

public static partial class Extension
{
    /// <summary>Binds a tracked click: the click cue, the callback, then the analytics report.</summary>
    public static void AddListener(Button button, Action? callback, string buttonName) =>
        button.onClick.AddListener(() => PlayClick(callback, buttonName));

    public static void PlayClick(Action? callback, string buttonName)
    {
        SoundManager.PlaySound(SoundName.Click);
        callback?.Invoke();
        BaseTracking.Instance?.tracker?.ButtonClick(buttonName);
    }
}
