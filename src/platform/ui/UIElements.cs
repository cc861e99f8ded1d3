using System.Numerics;

namespace Platform;

/// <summary>A rectangle in canvas units: x, y from the top-left corner, y down.</summary>
public readonly record struct UIRectF(float x, float y, float width, float height)
{
    public float xMax => x + width;
    public float yMax => y + height;
    public bool Contains(Vector2 p) => p.X >= x && p.X <= xMax && p.Y >= y && p.Y <= yMax;
    public Vector2 center => new(x + width / 2, y + height / 2);
}

/// <summary>
/// The root of a screen-space interface. Its children are laid out in canvas units: the canvas is
/// <see cref="referenceHeight"/> units tall and as wide as the window's aspect gives, so layouts
/// authored for 1280x720 keep their proportions when the window is resized.
/// </summary>
public sealed class Canvas : Behaviour
{
    public override void OnEnable() => RenderLists.Add(RenderLists.Of(Engine).Canvases, this);
    public override void OnDisable() => RenderLists.Of(Engine).Canvases.Remove(this);
    public int sortingOrder;
    public float referenceHeight = 720f;
    public float referenceWidth = 1280f;

    /// <summary>Canvas units per window pixel is 1/scale.</summary>
    public float Scale(int screenW, int screenH) => MathF.Min(screenH / referenceHeight, screenW / referenceWidth);

    public UIRectF RootRect(int screenW, int screenH)
    {
        float s = Scale(screenW, screenH);
        return new UIRectF(0, 0, screenW / s, screenH / s);
    }
}

/// <summary>Fades and blocks a whole branch of the interface.</summary>
public sealed class CanvasGroup : Behaviour
{
    public float alpha = 1f;
    public bool interactable = true;
    public bool blocksRaycasts = true;
}

public enum TextAlign { TopLeft, Top, TopRight, Left, Center, Right, BottomLeft, Bottom, BottomRight }

/// <summary>
/// A laid-out piece of the interface. Anchors are fractions of the parent rectangle (0,0 top-left;
/// 1,1 bottom-right); offsets are canvas units added to the anchored corners.
/// </summary>
public class UIElement : Behaviour
{
    public Vector2 anchorMin = Vector2.Zero;
    public Vector2 anchorMax = Vector2.One;
    public Vector2 offsetMin = Vector2.Zero;
    public Vector2 offsetMax = Vector2.Zero;
    /// <summary>Extra scale about the rectangle's centre (tweens of pop-ins use it).</summary>
    public float uiScale = 1f;
    /// <summary>Extra shift in canvas units (tweens of slides use it).</summary>
    public Vector2 uiOffset = Vector2.Zero;
    /// <summary>Whether the pointer can hit this element (and so block what is under it).</summary>
    public bool raycastTarget;

    /// <summary>Places the element at a fixed size around an anchor point.</summary>
    public void SetFixed(Vector2 anchor, Vector2 size, Vector2 offset = default)
    {
        anchorMin = anchorMax = anchor;
        offsetMin = offset - size / 2;
        offsetMax = offset + size / 2;
    }

    public UIRectF ComputeRect(UIRectF parent)
    {
        float x0 = parent.x + parent.width * anchorMin.X + offsetMin.X;
        float y0 = parent.y + parent.height * anchorMin.Y + offsetMin.Y;
        float x1 = parent.x + parent.width * anchorMax.X + offsetMax.X;
        float y1 = parent.y + parent.height * anchorMax.Y + offsetMax.Y;
        var r = new UIRectF(x0 + uiOffset.X, y0 + uiOffset.Y, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
        if (uiScale != 1f)
        {
            var c = r.center;
            r = new UIRectF(c.X - r.width * uiScale / 2, c.Y - r.height * uiScale / 2, r.width * uiScale, r.height * uiScale);
        }
        return r;
    }

    /// <summary>This element's rectangle in canvas units, following the parents' layout.</summary>
    public UIRectF WorldRect()
    {
        var parentEl = transform.parent?.gameObject.GetComponentInParent<UIElement>();
        if (parentEl != null) return ComputeRect(parentEl.WorldRect());
        var canvas = GetComponentInParent<Canvas>();
        var app = Engine.Application;
        var root = canvas?.RootRect(app.screenWidth, app.screenHeight) ?? new UIRectF(0, 0, 1280, 720);
        return ComputeRect(root);
    }

    /// <summary>The product of the alphas of the canvas groups above (and on) this element.</summary>
    public float GroupAlpha()
    {
        float a = 1f;
        for (var t = transform; t != null; t = t.parent)
        {
            var g = t.gameObject.GetComponent<CanvasGroup>();
            if (g != null && g.enabled) a *= g.alpha;
        }
        return a;
    }

    public bool GroupInteractable()
    {
        for (var t = transform; t != null; t = t.parent)
        {
            var g = t.gameObject.GetComponent<CanvasGroup>();
            if (g != null && g.enabled && (!g.interactable || !g.blocksRaycasts)) return false;
        }
        return true;
    }
}

public enum FillMethod { None, Horizontal, Vertical, Radial }

/// <summary>A coloured (optionally rounded, outlined, shadowed or pictured) rectangle, with a fill amount.</summary>
public class UIImage : UIElement
{
    public Color color = Color.white;
    public float fillAmount = 1f;
    public FillMethod fillMethod = FillMethod.None;
    /// <summary>Corner roundness 0..1 (1 gives a pill).</summary>
    public float roundness;
    public Color outlineColor = Color.clear;
    public float outlineWidth;
    /// <summary>Drop shadow under the shape, in canvas units down; 0 for none.</summary>
    public float shadow;
    /// <summary>A picture drawn in the rectangle (resource path), or empty.</summary>
    public string sprite = "";
    public bool preserveAspect = true;
    /// <summary>Draws a circle instead of a rectangle.</summary>
    public bool circle;
    /// <summary>A vertical gradient toward this colour at the bottom (alpha 0: none).</summary>
    public Color gradientBottom = Color.clear;
}

/// <summary>A text label. Font size is in canvas units; the outline makes it readable on any background.</summary>
public class UIText : UIElement
{
    public string text = "";
    public float fontSize = 32f;
    public Color color = Color.white;
    public TextAlign alignment = TextAlign.Center;
    public Color outlineColor = Color.clear;
    public float outlineWidth;
    public bool wrap = true;
    /// <summary>Shrinks the text to fit its rectangle instead of overflowing.</summary>
    public bool autoShrink = true;

    /// <summary>The box this text is laid out in when its rectangle is this many pixels at this interface scale.</summary>
    public TextBox BoxFor(float widthPx, float heightPx, float scale) =>
        new(widthPx, heightPx, fontSize * scale, wrap, autoShrink, alignment);
}
