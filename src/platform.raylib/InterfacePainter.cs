/*
 * Each Draw walks the engine's canvases through InterfaceWalk, which is handed this object as its
 * visitor and the reused canvas list. Visit sends each component to the drawing method for its
 * type, while PushClip and PopClip keep the scissor rectangle in step with the clip stack. Text of
 * labels and inputs goes through Layout, which caches one result per component and is stamped by
 * the frame counter so that Draw can drop stale entries. Sizes given in interface units are
 * multiplied by the scale s, and alpha fades whatever a component paints.
 */
using System.Numerics;
using Raylib_cs;
using Platform;
using RlColor = Raylib_cs.Color;
using PColor = Platform.Color;

namespace Platform.RaylibHost;

/// <summary>
/// Paints the interface canvases over the 3D view: images, buttons, inputs, sliders, masks and text.
/// Text goes through <see cref="TextLayout"/>, the same layout the headless tests check, so what
/// they find fitting is what the player sees.
/// </summary>
public sealed class InterfacePainter : IInterfaceVisitor, IDisposable
{
    readonly Engine engine;
    readonly TextureCache textures;
    readonly FontSet fonts;
    readonly List<Canvas> canvasOrder = new();
    // masks nest: each clips to its own rectangle within the clip of the masks above it
    readonly List<Rectangle> clipStack = new();
    /// <summary>
    /// Keyed by object identity, so two labels with equal text still hold separate entries. An
    /// owner has one entry only: asking for it with two different boxes in turn would lay the text
    /// out every time.
    /// </summary>
    readonly Dictionary<object, CachedLayout> layouts = new(ReferenceEqualityComparer.Instance);
    int frame;

    /// <summary>
    /// Record equality compares the text by content, so a new string with the same characters still
    /// hits the cache.
    /// </summary>
    readonly record struct LayoutKey(string Text, TextBox Box);
    sealed class CachedLayout
    {
        public LayoutKey Key;
        public TextLayoutResult Result = null!;
        /// <summary>
        /// The value of frame when this layout was last asked for; Draw measures its age from it.
        /// </summary>
        public int Used;
    }

    public InterfacePainter(Engine engine, TextureCache textures, FontSet fonts)
    {
        this.engine = engine;
        this.textures = textures;
        this.fonts = fonts;
    }

    public FontSet Fonts => fonts;

    public void Draw(int w, int h)
    {
        frame++;
        // clips left over by a frame that failed halfway are dropped, not nested into
        clipStack.Clear();
        // Comes before the walk, so code points that Layout adds to the repertoire during this
        // walk can be met by the next Draw's call at the earliest.
        fonts.CatchUp();
        InterfaceWalk.Walk(engine, w, h, this, canvasOrder);
        // The sweep runs once in 600 draws and removes what has been idle for longer than that. A
        // layout last used at frame 5 is 595 old at frame 600 and stays; it goes at frame 1200.
        if (frame % 600 == 0)
        {
            // forget the layouts of texts no longer drawn
            foreach (var key in layouts.Where(kv => frame - kv.Value.Used > 600).Select(kv => kv.Key).ToList()) layouts.Remove(key);
        }
    }

    /// <summary>The layout of a text in a box, recomputed only when the text or the box changes.</summary>
    public TextLayoutResult Layout(object owner, string text, in TextBox box)
    {
        var key = new LayoutKey(text, box);
        // A new entry skips the key comparison and falls through to be laid out, since its Result
        // is still null.
        if (!layouts.TryGetValue(owner, out var cached)) layouts[owner] = cached = new CachedLayout();
        else if (cached.Key == key) { cached.Used = frame; return cached.Result; }
        cached.Key = key;
        cached.Result = TextLayout.Lay(text, box, fonts.Metrics);
        cached.Used = frame;
        // Only a fresh layout reports its glyphs, as a cached one has done so already. Glyphs with
        // a negative face are left out.
        foreach (var line in cached.Result.Lines)
            foreach (var g in line.Glyphs)
                if (g.Face >= 0 && !fonts.Repertoire.Contains(g.Codepoint)) fonts.Repertoire.Add(g.Codepoint);
        return cached.Result;
    }

    void IInterfaceVisitor.Visit(Component c, UIRectF r, float s, float alpha)
    {
        var px = new Rectangle(r.x, r.y, r.width, r.height);
        // An input is an image too, so its background is painted first and its text and caret over
        // it.
        if (c is UIImage img)
        {
            DrawImage(img, px, s, alpha);
            if (img is TextInput input) DrawInput(input, r, px, s, alpha);
        }
        else if (c is UIText txt) DrawText(txt, r, px, s, alpha);
        else if (c is Slider sl) DrawSlider(sl, px, s, alpha);
    }

    void IInterfaceVisitor.PushClip(UIRectF r) => PushClip(new Rectangle(r.x, r.y, r.width, r.height));
    void IInterfaceVisitor.PopClip() => PopClip();

    void PushClip(Rectangle r)
    {
        // Intersects with the clip above: 80 to 150 inside 0 to 100 becomes 80 to 100. Rectangles
        // that don't meet give a size of zero, never a negative one.
        if (clipStack.Count > 0)
        {
            var o = clipStack[^1];
            float x0 = MathF.Max(r.X, o.X), y0 = MathF.Max(r.Y, o.Y);
            float x1 = MathF.Min(r.X + r.Width, o.X + o.Width), y1 = MathF.Min(r.Y + r.Height, o.Y + o.Height);
            r = new Rectangle(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
        }
        // The stored rectangle is already cut by its parents, so PopClip can restore it without
        // looking further down the stack.
        clipStack.Add(r);
        ApplyClip(r);
    }

    void PopClip()
    {
        // Needs a matching push, or RemoveAt throws. Raylib's scissor mode doesn't nest, so the
        // parent's rectangle must be set again, and the mode ends only when no clip is left.
        clipStack.RemoveAt(clipStack.Count - 1);
        if (clipStack.Count > 0) ApplyClip(clipStack[^1]);
        else Raylib.EndScissorMode();
    }

    static void ApplyClip(Rectangle r) =>
        Raylib.BeginScissorMode((int)MathF.Floor(r.X), (int)MathF.Floor(r.Y), (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));

    /// <summary>
    /// Alpha scales only the fourth channel. Fractions are cut off, so 0.5 becomes 127 and an
    /// opacity under 1/255 becomes 0, which DrawImage relies on to spot a clear fill.
    /// </summary>
    internal static RlColor C(PColor c, float alpha = 1f) => new(
        (byte)Math.Clamp(c.r * 255f, 0, 255), (byte)Math.Clamp(c.g * 255f, 0, 255),
        (byte)Math.Clamp(c.b * 255f, 0, 255), (byte)Math.Clamp(c.a * alpha * 255f, 0, 255));

    void DrawImage(UIImage img, Rectangle px, float s, float alpha)
    {
        var color = img.color;
        if (img is Button b && color.a > 0)
        {
            // a button that cannot be clicked takes its flat disabled colour, not a darker shade of its own
            if (!b.interactable) color = new PColor(b.disabledColor.r, b.disabledColor.g, b.disabledColor.b, color.a * b.disabledColor.a);
            else if (b.IsPressed) color = color.Scale(0.85f);
            else if (b.IsHovered) color = PColor.Lerp(color, PColor.white, 0.12f);
            // Shrinks px itself, so the shadow, sprite, fill and outline below all shrink
            // together.
            if (b.IsPressed) px = Shrink(px, b.pressedScale);
        }
        var fill = px;
        // A vertical fill rises from the bottom: a box at y 100 and 40 high, a quarter full, gives
        // a strip 10 high at y 130. Only the rectangle branches use this; sprites and circles keep
        // the whole box.
        if (img.fillMethod == FillMethod.Horizontal) fill.Width = px.Width * Math.Clamp(img.fillAmount, 0, 1);
        else if (img.fillMethod == FillMethod.Vertical) { fill.Height = px.Height * Math.Clamp(img.fillAmount, 0, 1); fill.Y = px.Y + px.Height - fill.Height; }
        int seg = 12;
        float round = Math.Clamp(img.roundness, 0, 1);
        // a clear fill (a frame drawn only as its outline) leaves every pixel as it was: blending it
        // over the whole screen would cost the software OpenGL a full-screen pass for nothing
        bool gradient = img.gradientBottom.a > 0 && round <= 0;
        // With a gradient, both ends must be invisible before the fill is skipped.
        bool clear = C(color, alpha).A == 0 && (!gradient || C(img.gradientBottom, alpha).A == 0);
        if (img.shadow > 0 && color.a > 0)
        {
            var sh = px; sh.Y += img.shadow * s;
            if (img.circle) Raylib.DrawCircleV(new Vector2(sh.X + sh.Width / 2, sh.Y + sh.Height / 2), MathF.Min(sh.Width, sh.Height) / 2, new RlColor(0, 0, 0, (int)(90 * alpha * color.a)));
            else Raylib.DrawRectangleRounded(sh, round, seg, new RlColor(0, 0, 0, (int)(90 * alpha * color.a)));
        }
        // A sprite that is found ends the method, so no outline follows it. Without a texture the
        // plain shape is drawn instead.
        if (img.sprite.Length > 0)
        {
            var tex = textures.Get(img.sprite);
            if (tex is { } tx)
            {
                var dst = px;
                if (img.preserveAspect)
                {
                    // The smaller ratio fits both sides: a 50 by 50 texture in a 200 by 100 box
                    // gets k = 2 and is centred with 50 free on each side.
                    float k = MathF.Min(px.Width / tx.Width, px.Height / tx.Height);
                    dst = new Rectangle(px.X + (px.Width - tx.Width * k) / 2, px.Y + (px.Height - tx.Height * k) / 2, tx.Width * k, tx.Height * k);
                }
                if (!clear) Raylib.DrawTexturePro(tx, new Rectangle(0, 0, tx.Width, tx.Height), dst, Vector2.Zero, 0, C(color, alpha));
                return;
            }
        }
        // Skips just the fill; the outline below is still drawn.
        if (clear) { }
        else if (img.fillMethod == FillMethod.Radial)
        {
            var centre = new Vector2(px.X + px.Width / 2, px.Y + px.Height / 2);
            // Angle -90 is the top and the sweep runs clockwise, so a quarter fill ends at 0, on
            // the right.
            Raylib.DrawCircleSector(centre, MathF.Min(px.Width, px.Height) / 2, -90, -90 + 360 * Math.Clamp(img.fillAmount, 0, 1), 48, C(color, alpha));
        }
        else if (img.circle)
        {
            Raylib.DrawCircleV(new Vector2(px.X + px.Width / 2, px.Y + px.Height / 2), MathF.Min(px.Width, px.Height) / 2, C(color, alpha));
        }
        else if (fill.Width > 0.5f && fill.Height > 0.5f)
        {
            if (gradient)
                Raylib.DrawRectangleGradientV((int)fill.X, (int)fill.Y, (int)fill.Width, (int)fill.Height, C(color, alpha), C(img.gradientBottom, alpha));
            else if (round > 0) Raylib.DrawRectangleRounded(fill, round, seg, C(color, alpha));
            else Raylib.DrawRectangleRec(fill, C(color, alpha));
        }
        if (img.outlineWidth > 0 && img.outlineColor.a > 0)
        {
            // The ring grows inwards from the circle's edge, so a wider outline doesn't enlarge
            // the image.
            if (img.circle) Raylib.DrawRing(new Vector2(px.X + px.Width / 2, px.Y + px.Height / 2), MathF.Min(px.Width, px.Height) / 2 - img.outlineWidth * s, MathF.Min(px.Width, px.Height) / 2, 0, 360, 48, C(img.outlineColor, alpha));
            else Raylib.DrawRectangleRoundedLinesEx(px, round, seg, img.outlineWidth * s, C(img.outlineColor, alpha));
        }
    }

    void DrawInput(TextInput input, UIRectF r, Rectangle px, float s, float alpha)
    {
        bool empty = input.text.Length == 0;
        // Even with nothing to show, an empty string is laid out, because the caret below needs
        // the laid size.
        if (!InterfaceText.TextOf(input, r, s, out var shown, out var box)) shown = "";
        float pad = TextInput.Padding * s;
        var laid = Layout(input, shown, box);
        var color = C(empty ? input.placeholderColor : input.textColor, alpha);
        for (int i = 0; i < laid.Lines.Count; i++)
        {
            var line = laid.Lines[i];
            fonts.DrawLine(line, new Vector2(px.X + pad + line.X, px.Y + line.Y), laid.Size, color);
        }
        // The caret shows while the doubled time has an even whole part: half a second on, half a
        // second off.
        if (input.isFocused && ((int)(engine.Time.unscaledTime * 2) % 2 == 0))
        {
            // The caret index is clamped to the text, and the part before it is measured at the
            // laid size so that the caret lines up with the drawn glyphs.
            float cx = px.X + pad + TextLayout.Measure(input.text.AsSpan(0, Math.Clamp(input.caret, 0, input.text.Length)), laid.Size, fonts.Metrics);
            float top = px.Y + (px.Height - laid.Size) / 2;
            Raylib.DrawRectangleRec(new Rectangle(cx + 1, top, MathF.Max(2, 2 * s), laid.Size), C(input.textColor, alpha));
        }
    }

    void DrawSlider(Slider sl, Rectangle px, float s, float alpha)
    {
        float h = MathF.Min(px.Height, 16 * s);
        var track = new Rectangle(px.X, px.Y + (px.Height - h) / 2, px.Width, h);
        Raylib.DrawRectangleRounded(track, 1, 12, C(sl.trackColor, alpha));
        var fill = track; fill.Width = track.Width * Math.Clamp(sl.normalizedValue, 0, 1);
        if (fill.Width > 1) Raylib.DrawRectangleRounded(fill, 1, 12, C(sl.fillColor, alpha));
        float r = MathF.Min(px.Height, 34 * s) / 2;
        // The handle is centred on the end of the fill, so at 0 and 1 half of it reaches past the
        // track.
        var c = new Vector2(track.X + fill.Width, track.Y + h / 2);
        Raylib.DrawCircleV(c + new Vector2(0, 3 * s), r, new RlColor(0, 0, 0, (int)(80 * alpha)));
        Raylib.DrawCircleV(c, r, C(sl.handleColor, alpha));
    }

    /// <summary>
    /// Scales about the centre: width 100 with k 0.9 becomes 90, moved right by 5.
    /// </summary>
    static Rectangle Shrink(Rectangle r, float k) =>
        new(r.X + r.Width * (1 - k) / 2, r.Y + r.Height * (1 - k) / 2, r.Width * k, r.Height * k);

    void DrawText(UIText txt, UIRectF r, Rectangle px, float s, float alpha)
    {
        if (!InterfaceText.TextOf(txt, r, s, out var text, out var box)) return;
        var laid = Layout(txt, text, box);
        float size = laid.Size;
        // by index: a foreach over the read-only list boxes its enumerator every frame
        for (int i = 0; i < laid.Lines.Count; i++)
        {
            var line = laid.Lines[i];
            var at = new Vector2(px.X + line.X, px.Y + line.Y);
            if (txt.outlineWidth > 0 && txt.outlineColor.a > 0)
            {
                float o = txt.outlineWidth * s;
                var oc = C(txt.outlineColor, alpha);
                // Eight copies, 45 degrees apart, form the outline; they go down before the text
                // so that it covers their middle.
                for (int k = 0; k < 8; k++)
                {
                    float ang = k * MathF.PI / 4;
                    fonts.DrawLine(line, at + new Vector2(MathF.Cos(ang) * o, MathF.Sin(ang) * o), size, oc);
                }
            }
            fonts.DrawLine(line, at, size, C(txt.color, alpha), tinted: true);
        }
    }

    /// <summary>
    /// Drops only the cached layouts; the engine, textures and fonts passed in are left to their
    /// owner.
    /// </summary>
    public void Dispose() => layouts.Clear();
}
