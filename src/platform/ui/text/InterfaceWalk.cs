namespace Platform;

/// <summary>What the interface walk meets, in drawing order: visible elements, and the masks' clip rectangles.</summary>
public interface IInterfaceVisitor
{
    /// <summary>A visible element's component, its rectangle in pixels, the canvas scale and the alpha it is drawn with.</summary>
    void Visit(Component component, UIRectF pixels, float scale, float alpha);
    void PushClip(UIRectF pixels);
    void PopClip();
}

/// <summary>
/// Walks the active canvases in drawing order (by sorting order, then depth first) the way the window
/// paints them: inactive objects and fully transparent groups are skipped, rectangles are resolved
/// against their parents. The window's painter and the headless text checks both walk with this.
/// </summary>
public static class InterfaceWalk
{
    public static void Walk(Engine engine, int width, int height, IInterfaceVisitor visitor, List<Canvas>? scratch = null)
    {
        var order = scratch ?? new List<Canvas>();
        order.Clear();
        foreach (var c in RenderLists.Of(engine).Canvases) if (c.isActiveAndEnabled) order.Add(c);
        order.Sort(static (a, b) => a.sortingOrder.CompareTo(b.sortingOrder));
        foreach (var canvas in order)
        {
            float s = canvas.Scale(width, height);
            Node(canvas.transform, canvas.RootRect(width, height), s, 1f, visitor);
        }
    }

    static void Node(Transform t, UIRectF parentRect, float s, float alpha, IInterfaceVisitor visitor)
    {
        if (!t.gameObject.activeSelf) return;
        var group = t.gameObject.GetComponent<CanvasGroup>();
        if (group != null && group.enabled) alpha *= group.alpha;
        if (alpha <= 0.003f) return;
        var rect = parentRect;
        var el = t.gameObject.GetComponent<UIElement>();
        if (el != null && el.enabled)
        {
            rect = el.ComputeRect(parentRect);
            var px = new UIRectF(rect.x * s, rect.y * s, rect.width * s, rect.height * s);
            // by index: a foreach over the read-only view would box its enumerator for every element drawn
            var components = t.gameObject.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is Behaviour { enabled: true } c) visitor.Visit(c, px, s, alpha);
        }
        bool clips = el is UIMask { clip: true } && el.enabled;
        if (clips) visitor.PushClip(new UIRectF(rect.x * s, rect.y * s, rect.width * s, rect.height * s));
        // the label and icon of a button that cannot be clicked fade with it
        float childAlpha = el is Button { interactable: false, enabled: true } b && b.color.a > 0 ? alpha * b.disabledLabelAlpha : alpha;
        foreach (var child in t.Children) Node(child, rect, s, childAlpha, visitor);
        if (clips) visitor.PopClip();
    }
}

/// <summary>A text as the player sees it: where it is, the box it is laid out in, and its layout.</summary>
public sealed record LaidOutText(Component Owner, string Text, UIRectF Pixels, TextBox Box, TextLayoutResult Layout)
{
    /// <summary>The object's path from its root, for messages.</summary>
    public string Where
    {
        get
        {
            var names = new List<string>();
            for (var t = Owner.transform; t != null; t = t.parent) names.Add(t.gameObject.name);
            names.Reverse();
            return string.Join("/", names);
        }
    }
}

/// <summary>Every text on screen laid out as the window lays it out, for checks that run without a window.</summary>
public static class InterfaceText
{
    public static List<LaidOutText> LayOut(Engine engine, int width, int height, IFontMetrics fonts)
    {
        var v = new Collector(fonts);
        InterfaceWalk.Walk(engine, width, height, v);
        return v.Found;
    }

    /// <summary>The text a component shows and the box it is laid out in, or false when it shows none.</summary>
    public static bool TextOf(Component c, UIRectF px, float scale, out string text, out TextBox box)
    {
        switch (c)
        {
            case UIText t when !string.IsNullOrEmpty(t.text):
                text = t.text;
                box = t.BoxFor(px.width, px.height, scale);
                return true;
            case TextInput input:
                text = input.text.Length == 0 ? input.placeholder : input.text;
                box = TextInput.TextBoxOf(input, px.width, px.height, scale);
                return text.Length > 0;
        }
        text = "";
        box = default;
        return false;
    }

    sealed class Collector : IInterfaceVisitor
    {
        readonly IFontMetrics fonts;
        public readonly List<LaidOutText> Found = new();
        public Collector(IFontMetrics fonts) => this.fonts = fonts;

        public void Visit(Component c, UIRectF px, float scale, float alpha)
        {
            if (TextOf(c, px, scale, out var text, out var box))
                Found.Add(new LaidOutText(c, text, px, box, TextLayout.Lay(text, box, fonts)));
        }

        public void PushClip(UIRectF pixels) { }
        public void PopClip() { }
    }
}
