/*
 * Holds the list of card pictures and paints any one of them on a 256 by 256 canvas. Render lays
 * down a background chosen by the card's slot and then runs the card's own Draw delegate over it.
 * The item drawings are methods of the same partial class and share its fixed pixel coordinates,
 * with y growing downwards.
 */
namespace CardGen;

/// <summary>One card picture: where it goes and how its item is drawn.</summary>
sealed record Card(string Folder, int Number, string Name, Slot Slot, Action<Painter> Draw)
{
    /// <summary>
    /// Number 3 gives skinCard_03.png. Numbers restart in each folder, so only folder and file
    /// together name a card.
    /// </summary>
    public string File => $"skinCard_{Number:00}.png";
}

enum Slot { Hat, Wing, Tail, None }

/// <summary>The card background and the drawing of every skin.</summary>
static partial class Cards
{
    public const int Size = 256;
    public const double Centre = Size / 2.0;
    /// <summary>
    /// Leaves 16 px at the sides, 12 above and 20 below, so the shadow has room on the canvas.
    /// </summary>
    static readonly Shape CardShape = new RoundRect(16, 12, 240, 236, 36);

    /// <summary>
    /// The entries only refer to the drawing methods, so building the list paints nothing; drawing
    /// waits for Render.
    /// </summary>
    public static IReadOnlyList<Card> All { get; } = new List<Card>
    {
        new("Hats", 0, "no hat", Slot.Hat, EmptySlot),
        new("Hats", 1, "cap", Slot.Hat, Cap),
        new("Hats", 2, "crown", Slot.Hat, Crown),
        new("Hats", 3, "top hat", Slot.Hat, TopHat),
        new("Hats", 4, "party cone", Slot.Hat, PartyCone),
        new("Hats", 5, "viking helmet", Slot.Hat, VikingHelmet),
        new("Hats", 6, "chef hat", Slot.Hat, ChefHat),
        new("Wings", 0, "no wings", Slot.Wing, EmptySlot),
        new("Wings", 1, "angel wings", Slot.Wing, AngelWings),
        new("Wings", 2, "bat wings", Slot.Wing, BatWings),
        new("Wings", 3, "butterfly wings", Slot.Wing, ButterflyWings),
        new("Wings", 4, "dragon wings", Slot.Wing, DragonWings),
        new("Wings", 5, "fairy wings", Slot.Wing, FairyWings),
        new("Wings", 6, "jet pack", Slot.Wing, JetPack),
        new("Tails", 0, "no tail", Slot.Tail, EmptySlot),
        new("Tails", 1, "cat tail", Slot.Tail, CatTail),
        new("Tails", 2, "fox tail", Slot.Tail, FoxTail),
        new("Tails", 3, "devil tail", Slot.Tail, DevilTail),
        new("Tails", 4, "dino tail", Slot.Tail, DinoTail),
        new("Tails", 5, "bunny tail", Slot.Tail, BunnyTail),
        new("Tails", 6, "peacock tail", Slot.Tail, PeacockTail),
        new("", 0, "unknown slot", Slot.None, EmptySlot),
    };

    public static Canvas Render(Card card)
    {
        var canvas = new Canvas(Size, Size);
        var p = new Painter(canvas);
        // The background must come first, since later fills cover earlier ones.
        Background(p, card.Slot);
        card.Draw(p);
        return canvas;
    }

    static void Background(Painter p, Slot slot)
    {
        var (top, bottom) = slot switch
        {
            Slot.Hat => (Rgba.Hex("9CDEFF"), Rgba.Hex("4AA3F0")),
            Slot.Wing => (Rgba.Hex("E6D2FF"), Rgba.Hex("A47BEA")),
            Slot.Tail => (Rgba.Hex("FFD3E6"), Rgba.Hex("F784B6")),
            _ => (Rgba.Hex("E4E8EE"), Rgba.Hex("AEB6C4")),
        };
        var c = p.Canvas;
        c.Shadow(CardShape, 0, 7, 5, Painter.Ink.WithAlpha(0.45));
        // The gradient's 12 and 236 are the top and bottom of CardShape and have to move with it.
        c.Fill(CardShape, Paints.Vertical(top, bottom, 12, 236));
        // a light pool behind the item and a soft rim just inside the edge
        c.Fill(new Circle(Centre, 118, 92), Paints.Radial(new Rgba(1, 1, 1, 0.45), new Rgba(1, 1, 1, 0), Centre, 118, 92));
        // Subtracting the smaller outline leaves a band 4 px wide, from 6 to 10 px inside the
        // edge.
        c.Fill(CardShape.Grow(-6).Minus(CardShape.Grow(-10)), new Rgba(1, 1, 1), 0.35);
        // the spot the item stands over
        c.Fill(new Ellipse(Centre, 212, 64, 9), Painter.Ink, 0.14);
    }

    /// <summary>A dashed ring crossed out: nothing worn in this slot.</summary>
    static void EmptySlot(Painter p)
    {
        var white = new Rgba(1, 1, 1);
        p.Flat(new Circle(Centre, 120, 58), white, 0.18);
        p.Flat(new Ring(Centre, 120, 58, 9).Within(new Dashes(Centre, 120, 14, 0.58)), white, 0.9);
        // The slash runs from (98, 150) to (158, 90), so its middle is (128, 120), the centre of
        // the ring.
        p.Flat(new Capsule(98, 150, 158, 90, 6), white, 0.9);
    }
}
