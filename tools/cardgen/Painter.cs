namespace CardGen;

/// <summary>The house style of the cards: chunky dark outlines, soft top-lit fills and glossy highlights.</summary>
sealed class Painter
{
    public static readonly Rgba Ink = Rgba.Hex("2B2140");
    public const double Outline = 5;

    public Canvas Canvas { get; }
    public Painter(Canvas canvas) => Canvas = canvas;

    /// <summary>A part with its outline: lit from above (lighter top, darker bottom).</summary>
    public void Piece(Shape s, Rgba colour, double outline = Outline)
    {
        if (outline > 0) Canvas.Fill(s.Grow(outline), Ink);
        Lit(s, colour);
    }

    /// <summary>A part with its outline and a paint of its own.</summary>
    public void Piece(Shape s, Paint paint, double outline = Outline)
    {
        if (outline > 0) Canvas.Fill(s.Grow(outline), Ink);
        Canvas.Fill(s, paint);
    }

    /// <summary>A fill lit from above, without an outline.</summary>
    public void Lit(Shape s, Rgba colour)
    {
        var b = s.Bounds;
        Canvas.Fill(s, Paints.Vertical(colour.Lighter(0.28), colour.Darker(0.12), b.Y0, b.Y1));
    }

    public void Flat(Shape s, Rgba colour, double opacity = 1) => Canvas.Fill(s, colour, opacity);
    public void Flat(Shape s, Paint paint, double opacity = 1) => Canvas.Fill(s, paint, opacity);

    /// <summary>A white shine: an ellipse tilted by <paramref name="degrees"/>.</summary>
    public void Gloss(double cx, double cy, double rx, double ry, double degrees = -30, double opacity = 0.55) =>
        Canvas.Fill(new Ellipse(cx, cy, rx, ry).Rotate(degrees, cx, cy), new Rgba(1, 1, 1), opacity);

    /// <summary>Draws a part and its mirror image across the card's centre line.</summary>
    public void Pair(Shape left, Action<Shape> draw)
    {
        draw(left);
        draw(left.MirrorX(Cards.Centre));
    }
}
