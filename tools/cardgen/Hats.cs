/*
 * Draws the hats of the cards from simple shapes at fixed canvas coordinates. Each method is run
 * through a card's Draw delegate once the background is down, and paints back to front, so the
 * order of its calls decides what hides what. Within clips a detail to the part it lies on, and
 * Union joins shapes first so that they get a single outline.
 */
namespace CardGen;

static partial class Cards
{
    static readonly Rgba White = new(1, 1, 1);

    static void Cap(Painter p)
    {
        var red = Rgba.Hex("FF4B4B");
        // The clip ends at the circle's centre line, y 152, which leaves the upper half as the
        // dome.
        var dome = new Circle(106, 152, 62).Within(new RoundRect(0, 0, 256, 152));
        p.Piece(dome, red);
        // seams from the button down the crown
        var seam = Curves.Stroke(Curves.Bezier((106, 92), (94, 112), (90, 132), (88, 152), 16), _ => 1.8);
        p.Flat(seam, red.Darker(0.35));
        var seam2 = Curves.Stroke(Curves.Bezier((106, 92), (128, 110), (140, 130), (146, 152), 16), _ => 1.8);
        p.Flat(seam2, red.Darker(0.35));
        // badge on the front panel
        p.Piece(new Circle(134, 122, 15), White, 3.5);
        // An outline of 0 makes Piece skip the ink, so the star sits directly on the badge.
        p.Piece(Curves.Star(134, 123, 11, 4.6, 5), Rgba.Hex("FFC83D"), 0);
        p.Gloss(72, 120, 14, 9, -50);
        // the peak, then the button on top
        var brim = new Ellipse(170, 154, 50, 13).Rotate(6, 170, 154);
        // Painted after the dome to cover part of its flat lower edge; the button likewise hides
        // the upper ends of both seams.
        p.Piece(brim, red.Darker(0.18));
        p.Gloss(170, 148, 26, 3.5, 6, 0.4);
        p.Piece(new Circle(106, 90, 8), red.Darker(0.1), 3.5);
    }

    static void Crown(Painter p)
    {
        var gold = Rgba.Hex("FFC83D");
        (double, double)[] tips = { (52, 96), (90, 80), (128, 62), (166, 80), (204, 96) };
        (double, double)[] valleys = { (76, 130), (110, 120), (146, 120), (180, 130) };
        var outline = new List<(double, double)> { (62, 182) };
        // Walks from the bottom left corner along tip, valley, tip to the bottom right. There is
        // one valley fewer than tips, so the last tip adds none.
        for (int i = 0; i < tips.Length; i++)
        {
            outline.Add(tips[i]);
            if (i < valleys.Length) outline.Add(valleys[i]);
        }
        outline.Add((194, 182));
        var body = new Polygon(outline);
        p.Piece(body, gold);
        // pearls on the tips
        foreach (var (x, y) in tips)
        {
            p.Piece(new Circle(x, y, 8.5), Rgba.Hex("FFF3C4"), 3.5);
            p.Gloss(x - 2.5, y - 3, 3, 2, -30, 0.8);
        }
        // Reaches down to 184, past the body's base at 182, and so hides that edge.
        var band = new RoundRect(56, 150, 200, 184, 7);
        p.Piece(band, gold.Darker(0.12), 4.5);
        // jewels on the band
        p.Piece(new Circle(128, 167, 10.5), Rgba.Hex("FF3B5C"), 3.5);
        // The square is built around (0, 0) so that the rotation turns it in place into a diamond.
        // Moving it first would swing it around the canvas corner.
        p.Piece(new RoundRect(-8, -8, 8, 8, 2).Rotate(45, 0, 0).Move(88, 167), Rgba.Hex("3BA8FF"), 3.5);
        p.Piece(new RoundRect(-8, -8, 8, 8, 2).Rotate(45, 0, 0).Move(168, 167), Rgba.Hex("3BD97A"), 3.5);
        p.Gloss(124, 162, 4, 2.6, -30, 0.8);
        p.Gloss(84, 118, 6, 22, 12, 0.45);
    }

    static void TopHat(Painter p)
    {
        var cloth = Rgba.Hex("3D3755");
        p.Piece(new Ellipse(128, 178, 82, 17), cloth.Darker(0.15));
        // The crown ends at y 178, the middle of the brim, and is painted over it, so the brim
        // shows in front and at the sides.
        var crown = new Polygon((82, 66), (174, 66), (166, 178), (90, 178));
        p.Piece(crown, cloth);
        // The rectangles span the whole canvas and are cut to the crown, so the ribbon and its two
        // 3 px edge lines follow the taper.
        p.Flat(crown.Within(new RoundRect(0, 140, 256, 164)), Rgba.Hex("E8384F"));
        p.Flat(crown.Within(new RoundRect(0, 140, 256, 143)), Rgba.Hex("E8384F").Darker(0.3));
        p.Flat(crown.Within(new RoundRect(0, 161, 256, 164)), Rgba.Hex("E8384F").Darker(0.3));
        p.Piece(new Ellipse(128, 66, 46, 10), cloth.Lighter(0.22), 4);
        // a satin shine down the left of the crown
        p.Flat(new Polygon((98, 80), (110, 80), (106, 136), (96, 136)), White, 0.28);
        p.Gloss(72, 176, 12, 3, 0, 0.3);
    }

    static void PartyCone(Painter p)
    {
        var pink = Rgba.Hex("FF6FB5");
        var cone = new Polygon((128, 52), (180, 184), (76, 184));
        p.Piece(cone, pink);
        p.Flat(cone.Within(new Stripes(-35, 34, 12)), Rgba.Hex("FFE14D"));
        // The decimals in the first pair make the array one of doubles, which the whole numbers
        // after it convert to.
        foreach (var (x, y) in new[] { (116.0, 150.0), (146, 124), (128, 100), (104, 174), (156, 168) })
            p.Flat(new Circle(x, y, 4.5).Within(cone), Rgba.Hex("4DD8FF"));
        p.Flat(new Polygon((120, 80), (124, 80), (100, 172), (92, 172)), White, 0.3);
        // frill round the bottom
        var frill = Shape.Union(Enumerable.Range(0, 8).Select(i => (Shape)new Circle(79 + i * 14, 186, 9.5)));
        p.Piece(frill, Rgba.Hex("4DD8FF"), 4);
        // pompom on the tip
        var pom = Shape.Union(new Shape[] { new Circle(128, 46, 13) }
            .Concat(Enumerable.Range(0, 8).Select(i =>
            {
                // Steps of 45 degrees: for i = 2 the small circle lands at (128, 58), straight
                // below the middle.
                double a = i * Math.PI / 4;
                return (Shape)new Circle(128 + 12 * Math.Cos(a), 46 + 12 * Math.Sin(a), 7);
            })));
        p.Piece(pom, Rgba.Hex("FFE14D"), 4);
        p.Gloss(122, 40, 5, 3.5, -30, 0.7);
    }

    static void VikingHelmet(Painter p)
    {
        var horn = Rgba.Hex("FFF1D0");
        // The stroke size tapers from 17 at the root to 3 at the tip. The root at (84, 134) lies
        // inside the dome, which is painted later and covers it.
        var leftHorn = Curves.Stroke(Curves.Bezier((84, 134), (44, 130), (26, 100), (40, 54), 28), t => 17 - 14 * t);
        // Only the left horn is described; Pair mirrors it across x 128, so the right root falls
        // at (172, 134).
        p.Pair(leftHorn, s => p.Piece(s, horn));
        p.Pair(new Capsule(78, 128, 60, 116, 3), s => p.Flat(s, horn.Darker(0.2)));
        p.Pair(new Capsule(54, 94, 40, 96, 2.5), s => p.Flat(s, horn.Darker(0.2)));

        var metal = Rgba.Hex("B4C2D8");
        var dome = new Circle(128, 146, 60).Within(new RoundRect(0, 0, 256, 146));
        p.Piece(dome, metal);
        p.Piece(new RoundRect(121, 84, 135, 140, 6), Rgba.Hex("D9A441"), 3.5);
        p.Gloss(98, 110, 10, 18, 30, 0.55);
        p.Piece(new RoundRect(119, 150, 137, 192, 6), metal.Darker(0.08));
        // Covers the dome's flat edge at y 146 and the joints with the strips above and below, so
        // it must follow them.
        var band = new RoundRect(62, 136, 194, 160, 7);
        p.Piece(band, Rgba.Hex("D9A441"));
        // The rivets mirror across x 128: 78 with 178, and 103 with 153.
        foreach (var x in new[] { 78.0, 103, 153, 178 })
            p.Piece(new Circle(x, 148, 4), Rgba.Hex("9C6B1E"), 0);
        p.Piece(new Circle(128, 148, 5), Rgba.Hex("9C6B1E"), 0);
    }

    static void ChefHat(Painter p)
    {
        var cloth = Rgba.Hex("FFFFFF");
        var shade = Rgba.Hex("D7E1EE");
        var band = new RoundRect(86, 124, 170, 184, 8);
        // A paint of its own replaces the usual lighting, and its range matches the band's top and
        // bottom.
        p.Piece(band, Paints.Vertical(cloth, shade, 124, 184));
        foreach (var x in new[] { 104.0, 120, 136, 152 })
            p.Flat(new Capsule(x, 136, x, 176, 1.6), Rgba.Hex("B9C6D8"));
        var puff = Shape.Union(
            new Circle(90, 100, 30), new Circle(128, 82, 36), new Circle(166, 100, 30),
            new Circle(108, 118, 26), new Circle(148, 118, 26));
        // Comes after the band and the pleats, so their upper ends tuck under the puff, which
        // reaches down to y 144.
        p.Piece(puff, Paints.Vertical(cloth, shade, 46, 146));
        // folds between the puffs
        p.Flat(Curves.Stroke(Curves.Bezier((104, 94), (108, 104), (112, 112), (112, 124), 10), t => 2.2 - t), Rgba.Hex("B9C6D8"));
        p.Flat(Curves.Stroke(Curves.Bezier((152, 94), (148, 104), (144, 112), (144, 124), 10), t => 2.2 - t), Rgba.Hex("B9C6D8"));
        p.Gloss(112, 66, 14, 8, -25, 0.9);
    }
}
