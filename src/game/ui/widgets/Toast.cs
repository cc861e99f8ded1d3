/*
 * Shows one short message in a pill and flies a fixed set of coins between two elements, on a
 * canvas of its own under the screen controller. For finds or builds the component, and Awake
 * builds the pill and the coins hidden. Show and FlyCoins set a start state and stamp the unscaled
 * clock; Update works out positions, sizes and opacity from the time since that stamp and hides
 * what has finished. Nothing is queued, so a later call restarts its own animation.
 */
using System.Numerics;
using Platform;

namespace Game;

/// <summary>
/// Short messages over every window ("Not enough gold") and coins flying to a counter. One
/// overlay canvas above the windows; it takes no clicks. Runs in real time, so it plays over a
/// paused game and over the shop alike.
/// </summary>
public sealed class Toast : Behaviour
{
    public const float ShowSeconds = 1.8f;
    public const float CoinSeconds = 0.6f;
    const int CoinCount = 8;

    UIImage? pill;
    UIText? label;
    float shownAt = float.MinValue;
    readonly List<(UIImage img, Vector2 from, Vector2 to, float delay)> coins = new();
    float coinsAt = float.MinValue;

    /// <summary>The message showing now, or empty.</summary>
    public string Text => pill != null && pill.gameObject.activeSelf && label != null ? label.text : "";
    /// <summary>Coins still on their way.</summary>
    public int CoinsFlying { get; private set; }

    /// <summary>The toast of the screen controller, made on first use.</summary>
    public static Toast For(UIController controller)
    {
        // Inactive children count too, so a disabled toast is found again instead of a second one
        // being built beside it.
        var found = controller.GetComponentInChildren<Toast>(includeInactive: true);
        if (found != null) return found;
        var go = new GameObject("Toast");
        go.transform.SetParent(controller.transform, false);
        go.AddComponent<Canvas>().sortingOrder = 20;
        return go.AddComponent<Toast>();
    }

    public override void Awake()
    {
        var root = gameObject.AddComponent<UIElement>();
        var p = new GameObject("Pill");
        p.transform.SetParent(transform, false);
        pill = p.AddComponent<UIImage>();
        pill.color = new Color(0.16f, 0.07f, 0.03f, 0.88f);
        pill.roundness = 1f;
        pill.outlineColor = new Color(1f, 0.79f, 0.23f);
        pill.outlineWidth = 3f;
        pill.SetFixed(new Vector2(0.5f, 0.8f), new Vector2(760, 76));
        var t = new GameObject("Text");
        t.transform.SetParent(p.transform, false);
        label = t.AddComponent<UIText>();
        label.fontSize = 32f;
        label.color = Color.white;
        label.offsetMin = new Vector2(20, 4);
        label.offsetMax = new Vector2(-20, -6);
        p.SetActive(false);
        for (int i = 0; i < CoinCount; i++)
        {
            var c = new GameObject("Coin" + i);
            c.transform.SetParent(transform, false);
            var img = c.AddComponent<UIImage>();
            img.circle = true;
            img.color = new Color(1f, 0.79f, 0.23f);
            img.outlineColor = new Color(0.79f, 0.54f, 0f);
            img.outlineWidth = 3f;
            c.SetActive(false);
            coins.Add((img, Vector2.Zero, Vector2.Zero, 0f));
        }
    }

    /// <summary>
    /// Until Awake has built the pill, the message is dropped. A call while a message shows
    /// replaces the text and starts its time again.
    /// </summary>
    public void Show(string text)
    {
        if (label == null || pill == null) return;
        label.text = text;
        pill.gameObject.SetActive(true);
        shownAt = Engine.Time.unscaledTime;
    }

    /// <summary>Flies the coins from one element's middle to another's (same canvas size as the windows').</summary>
    public void FlyCoins(UIElement from, UIElement to)
    {
        var a = from.WorldRect().center;
        var b = to.WorldRect().center;
        for (int i = 0; i < coins.Count; i++)
        {
            var (img, _, _, _) = coins[i];
            // The scattered start is stored with the coin, so Update moves it from the same point
            // on each frame. Delays grow by 0.04 s: coin 7 leaves at 0.28 s and lands at 0.88 s.
            var jitter = new Vector2(Engine.Random.Range(-30f, 30f), Engine.Random.Range(-20f, 20f));
            coins[i] = (img, a + jitter, b, i * 0.04f);
            img.SetFixed(Vector2.Zero, new Vector2(34, 34), a + jitter);
            img.gameObject.SetActive(true);
        }
        coinsAt = Engine.Time.unscaledTime;
        CoinsFlying = coins.Count;
    }

    public override void Update()
    {
        float now = Engine.Time.unscaledTime;
        if (pill != null && pill.gameObject.activeSelf)
        {
            float age = now - shownAt;
            var group = pill.gameObject.GetComponent<CanvasGroup>() ?? pill.gameObject.AddComponent<CanvasGroup>();
            group.blocksRaycasts = false;
            // Fully opaque until 1.5 s, then fading over the last 0.3 s; at 1.65 s the alpha is
            // 0.5.
            group.alpha = Math.Clamp((ShowSeconds - age) / 0.3f, 0f, 1f);
            // The pill pops in, growing from 0.8 to full size in 0.15 s.
            pill.uiScale = age < 0.15f ? 0.8f + age / 0.15f * 0.2f : 1f;
            if (age >= ShowSeconds) pill.gameObject.SetActive(false);
        }
        if (CoinsFlying == 0) return;
        int flying = 0;
        foreach (var (img, a, b, delay) in coins)
        {
            if (!img.gameObject.activeSelf) continue;
            // Negative while the coin still waits for its delay; the clamp below then holds it at
            // its start point, and it counts as flying.
            float t = (now - coinsAt - delay) / CoinSeconds;
            if (t >= 1f) { img.gameObject.SetActive(false); continue; }
            flying++;
            float k = Math.Clamp(t, 0f, 1f);
            // Eases out, fast at first and slow on arrival: at k = 0.5 the coin has covered 0.75
            // of the way.
            float e = 1f - (1f - k) * (1f - k);
            // an arc: up first, then onto the counter
            var p = Vector2.Lerp(a, b, e) + new Vector2(0f, -120f * MathF.Sin(k * MathF.PI));
            img.SetFixed(Vector2.Zero, new Vector2(34, 34) * (1f - 0.3f * k), p);
        }
        // Recounted each frame; once the last coin is hidden this is 0 and the early return above
        // skips the loop until the next FlyCoins.
        CoinsFlying = flying;
    }
}
