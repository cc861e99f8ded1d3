using System.Numerics;

namespace Platform.Services.Ads;

public enum AdFormat { Interstitial, Rewarded, AppOpen }

/// <summary>
/// A full-screen ad drawn over the game: a dark panel on its own top canvas, a sponsor card, a
/// countdown and a close button. Interstitials offer the close button after a delay; rewarded
/// videos count down to the reward and can be closed (skipped) before the end. Counts real time,
/// so a paused game does not hold the ad up. Its words come from the engine's <see cref="IAdCopy"/>.
/// </summary>
public sealed class AdOverlay : Behaviour
{
    /// <summary>Above every window and popup of the game.</summary>
    public const int SortingOrder = 30000;


    public AdFormat Format { get; private set; }
    /// <summary>Interstitials: seconds until the close button shows. Rewarded: the video's length.</summary>
    public float Length { get; private set; }
    public float Elapsed { get; private set; }
    /// <summary>A rewarded video played to its end.</summary>
    public bool Completed { get; private set; }
    public bool CanClose => closeButton != null && closeButton.gameObject.activeSelf;
    public bool IsClosed { get; private set; }
    public string Sponsor { get; private set; } = "";

    public Button CloseButton => closeButton!;
    public UIText CountdownText => countdown!;

    Button? closeButton;
    UIText? closeLabel;
    UIText? countdown;
    Action? onCompleted;
    Action<bool>? onClosed;
    IAdCopy copy = PlainAdCopy.Instance;

    /// <summary>Opens an ad over the game. <paramref name="onClosed"/> hears whether a rewarded video had completed.</summary>
    public static AdOverlay Open(Engine engine, AdFormat format, float length, int sponsorIndex, Action? onCompleted, Action<bool> onClosed)
    {
        var root = new GameObject("(ad) " + format);
        engine.DontDestroyOnLoad(root);
        var overlay = root.AddComponent<AdOverlay>();
        overlay.copy = engine.GetService<IAdCopy>() ?? PlainAdCopy.Instance;
        overlay.Build(format, MathF.Max(0f, float.IsFinite(length) ? length : 0f), sponsorIndex, onCompleted, onClosed);
        return overlay;
    }

    void Build(AdFormat format, float length, int sponsorIndex, Action? completed, Action<bool> closed)
    {
        Format = format;
        Length = length;
        onCompleted = completed;
        onClosed = closed;
        var sponsor = copy.Sponsor((int)((uint)sponsorIndex % (uint)Math.Max(1, copy.SponsorCount)));
        Sponsor = sponsor.Name;

        var canvas = gameObject.AddComponent<Canvas>();
        canvas.sortingOrder = SortingOrder;

        var panel = Child<UIImage>(transform, "Dim");
        panel.color = new Color(0.04f, 0.04f, 0.08f, 0.92f);
        panel.raycastTarget = true; // the game under the ad does not take taps

        var card = Child<UIImage>(panel.transform, "Card");
        card.SetFixed(new Vector2(0.5f, 0.5f), new Vector2(760, 460));
        card.color = sponsor.Card;
        card.gradientBottom = new Color(sponsor.Card.r * 0.6f, sponsor.Card.g * 0.6f, sponsor.Card.b * 0.6f);
        card.roundness = 0.18f;
        card.shadow = 8f;
        card.outlineColor = Color.white;
        card.outlineWidth = 4f;

        var tag = Child<UIText>(card.transform, "Tag");
        tag.SetFixed(new Vector2(0.5f, 0f), new Vector2(300, 40), new Vector2(0, 34));
        tag.text = copy.Tag(format);
        tag.fontSize = 24f;
        tag.color = new Color(1f, 1f, 1f, 0.85f);

        var title = Child<UIText>(card.transform, "Sponsor");
        title.SetFixed(new Vector2(0.5f, 0.35f), new Vector2(700, 90));
        title.text = sponsor.Name;
        title.fontSize = 64f;
        title.outlineColor = new Color(0.1f, 0.05f, 0.2f);
        title.outlineWidth = 4f;

        var line = Child<UIText>(card.transform, "Message");
        line.SetFixed(new Vector2(0.5f, 0.58f), new Vector2(680, 90));
        line.text = sponsor.Line;
        line.fontSize = 32f;

        countdown = Child<UIText>(card.transform, "Countdown");
        countdown.SetFixed(new Vector2(0.5f, 1f), new Vector2(600, 50), new Vector2(0, -50));
        countdown.fontSize = 30f;
        countdown.color = new Color(1f, 0.97f, 0.75f);

        closeButton = Child<Button>(panel.transform, "Close");
        closeButton.SetFixed(new Vector2(1f, 0f), new Vector2(160, 64), new Vector2(-110, 56));
        closeButton.color = new Color(0.15f, 0.15f, 0.2f, 0.9f);
        closeButton.roundness = 0.5f;
        closeButton.outlineColor = Color.white;
        closeButton.outlineWidth = 2f;
        closeButton.onClick.AddListener(Close);
        closeLabel = Child<UIText>(closeButton.transform, "Label");
        closeLabel.fontSize = 28f;
        closeLabel.raycastTarget = false;
        closeLabel.text = format == AdFormat.Rewarded ? copy.Skip : copy.Close;
        // a rewarded video can always be left (forfeiting the reward); an interstitial only after its delay
        closeButton.gameObject.SetActive(format == AdFormat.Rewarded || length <= 0f);
        Refresh();
    }

    static T Child<T>(Transform parent, string name) where T : Component, new()
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        return go.AddComponent<T>();
    }

    public override void Update()
    {
        if (IsClosed || Completed && Format == AdFormat.Rewarded) return;
        Elapsed = MathF.Min(Length, Elapsed + Engine.Time.unscaledDeltaTime);
        if (Elapsed >= Length - 1e-4f)
        {
            if (Format == AdFormat.Rewarded)
            {
                Completed = true;
                if (closeLabel != null) closeLabel.text = copy.Close;
                Guard(onCompleted, "reward");
            }
            else closeButton?.gameObject.SetActive(true);
        }
        Refresh();
    }

    void Refresh()
    {
        if (countdown == null) return;
        int left = (int)MathF.Ceiling(MathF.Max(0f, Length - Elapsed) - 1e-4f);
        countdown.text = Format switch
        {
            AdFormat.Rewarded => Completed ? copy.RewardEarned : copy.RewardIn(left),
            _ => left > 0 ? copy.CloseIn(left) : copy.Thanks,
        };
    }

    /// <summary>The player closes the ad (the close button's action). Ignored before the button shows.</summary>
    public void Close()
    {
        if (IsClosed || !CanClose) return;
        IsClosed = true;
        Engine.Destroy(gameObject);
        Guard(() => onClosed?.Invoke(Completed), "close");
    }

    static void Guard(Action? a, string what)
    {
        try { a?.Invoke(); }
        catch (Exception ex) { Log.Exception(ex, "Ads", "ad overlay " + what); }
    }
}
