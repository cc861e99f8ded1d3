using Platform;

namespace Game.UI;

/// <summary>Showing, hiding and wiring of interface controls, with the tracked click (sound and analytics).</summary>
public static partial class Extension
{
    public static void Hide(GameObject? go) => go?.SetActive(false);
    public static void Hide(Component? c) { if (c != null) c.gameObject.SetActive(false); }
    public static void Show(GameObject? go) => go?.SetActive(true);
    public static void Show(Component? c) { if (c != null) c.gameObject.SetActive(true); }

    public static T? Cast<T>(Behaviour? behaviour) where T : class => behaviour as T;
}
