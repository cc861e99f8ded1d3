/*
 * Draws six back-worn designs, from feathered wings to a jet pack, as fixed coordinates on a
 * y-down canvas centred on x = 128. Each drawing method stands alone and leaves its result in the
 * painter it is given. Shapes for one side are built left of centre and handed to Pair with a
 * callback that paints whatever shape it receives, while centred shapes go straight to the
 * painter. Calls run from back to front, so the order of statements is the layering. Lerp spaces
 * details along a wing's arm, and Bow supplies the curved outlines of the bat and dragon wings.
 */
namespace CardGen;

static partial class Cards
{
    /// <summary>
    /// t is not clamped: 0 gives a, 1 gives b, and values outside that range run past the ends.
    /// </summary>
    static (double X, double Y) Lerp((double X, double Y) a, (double X, double Y) b, double t) =>
        (a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t);

    /// <summary>Points of a curved edge from a to b bowed sideways by <paramref name="bulge"/> (positive: to the left of a→b).</summary>
    static IEnumerable<(double X, double Y)> Bow((double X, double Y) a, (double X, double Y) b, double bulge, int steps = 10)
    {
        // The two points must differ, because a zero length turns the normal, and so the yielded
        // points, into NaN.
        double dx = b.X - a.X, dy = b.Y - a.Y, len = Math.Sqrt(dx * dx + dy * dy);
        // The direction turned a quarter turn: travelling right (1, 0) gives (0, -1), which is up
        // on a y-down canvas and therefore left of travel.
        double nx = dy / len, ny = -dx / len;
        // Starts at 1, so a itself is not yielded. Callers seed their list with the first corner
        // and chain calls without duplicating the shared ones.
        for (int i = 1; i <= steps; i++)
        {
            // A parabola that is 0 at both ends and exactly bulge at t = 0.5; at t = 0.25 it is
            // 0.75 of bulge. The cast avoids integer division.
            double t = (double)i / steps, bow = 4 * t * (1 - t) * bulge;
            yield return (a.X + dx * t + nx * bow, a.Y + dy * t + ny * bow);
        }
    }

    static void AngelWings(Painter p)
    {
        var white = Rgba.Hex("FFFFFF");
        var tipShade = Rgba.Hex("C9DCFF");
        (double, double) root = (116, 108), tip = (62, 74);
        // long flight feathers hanging from the arm, longest at the outer edge
        var feathers = new List<Shape>();
        // Feathers start at the wing tip and step a fifth of the way to the root, stopping at 0.8.
        // For k = 0 the feather runs from (62, 74) at 108 degrees for 80 units, ending near (37,
        // 150); for k = 4 it is 40 long at 88 degrees, almost straight down.
        for (int k = 0; k < 5; k++)
        {
            var a = Lerp(tip, root, k / 5.0);
            double length = 80 - k * 10, angle = (108 - k * 5) * Math.PI / 180;
            feathers.Add(new Capsule(a.Item1, a.Item2, a.Item1 + length * Math.Cos(angle), a.Item2 + length * Math.Sin(angle), 12, 7));
        }
        // Reversed so the short inner feathers go down first and the longest outer one ends on
        // top. AsEnumerable picks the LINQ Reverse, since the list's own Reverse works in place
        // and returns nothing to loop over.
        foreach (var f in feathers.AsEnumerable().Reverse())
            p.Pair(f, s => p.Piece(s, Paints.Vertical(white, tipShade, 60, 190), 4));
        // Painted after the feathers so that it covers their upper ends.
        var arm = new Capsule(root.Item1, root.Item2, tip.Item1, tip.Item2, 18, 12);
        p.Pair(arm, s => p.Piece(s, Paints.Vertical(white, tipShade.Lighter(0.5), 40, 130), 4));
        // small covert feathers along the arm
        for (int k = 0; k < 4; k++)
        {
            var a = Lerp(tip, root, 0.12 + k * 0.24);
            // The rotation centre repeats the ellipse's own centre, so the covert tilts without
            // moving; change both offsets together.
            var covert = new Ellipse(a.Item1 + 2, a.Item2 + 14, 9, 12).Rotate(20, a.Item1 + 2, a.Item2 + 14);
            p.Pair(covert, s => p.Piece(s, white, 3));
        }
        // halo
        var halo = new Ellipse(128, 46, 34, 11).Minus(new Ellipse(128, 46, 24, 5.5));
        p.Piece(halo, Rgba.Hex("FFD23F"), 3.5);
        p.Gloss(112, 40, 7, 2.2, -8, 0.7);
    }

    static void BatWings(Painter p)
    {
        var membrane = Rgba.Hex("6A4BA6");
        (double, double) shoulder = (118, 98), wrist = (72, 58), outer = (22, 104), f1 = (52, 142), f2 = (90, 156), hip = (118, 140);
        // The outline runs anticlockwise on screen, so the wing's inside lies to the left of
        // travel. Negative bulges therefore swell outwards along the arm, and positive ones cut
        // scallops into the lower edge: outer to f1 with 12 moves the midpoint from (37, 123) to
        // about (46, 116).
        var edge = new List<(double, double)> { shoulder };
        edge.AddRange(Bow(shoulder, wrist, -8));
        edge.AddRange(Bow(wrist, outer, -6));
        edge.AddRange(Bow(outer, f1, 12));
        edge.AddRange(Bow(f1, f2, 11));
        edge.AddRange(Bow(f2, hip, 6));
        var wing = new Polygon(edge);
        p.Pair(wing, s => p.Piece(s, membrane));
        var bone = membrane.Darker(0.35);
        // The bones fan out from the wrist to the same corners that shape the outline, so moving a
        // corner moves its bone as well.
        foreach (var end in new[] { outer, f1, f2 })
            p.Pair(new Capsule(wrist.Item1, wrist.Item2, end.Item1, end.Item2, 2.6, 1.4), s => p.Flat(s, bone));
        p.Pair(new Polygon((70, 60), (64, 42), (78, 56)), s => p.Piece(s, Rgba.Hex("F2ECFF"), 3));
        // the little bat in the middle
        var ears = new Polygon((110, 96), (112, 70), (124, 90)).Grow(2);
        p.Pair(ears, s => p.Piece(s, Rgba.Hex("4A3578"), 3.5));
        p.Piece(new Ellipse(128, 116, 22, 26), Rgba.Hex("4A3578"), 4.5);
        p.Pair(new Circle(120, 110, 6), s => p.Piece(s, White, 2.5));
        // The pupil sits one unit towards the centre line and one down from the eye's centre, so
        // it must follow the white it lies on.
        p.Pair(new Circle(121, 111, 3), s => p.Flat(s, Painter.Ink));
        p.Pair(new Polygon((120, 126), (126, 126), (123, 134)), s => p.Flat(s, White));
        p.Gloss(116, 100, 6, 3, -30, 0.4);
    }

    static void ButterflyWings(Painter p)
    {
        var upper = new Ellipse(88, 92, 46, 36).Rotate(-28, 88, 92);
        var lower = new Ellipse(98, 150, 32, 26).Rotate(24, 98, 150);
        // The lower wing goes first so the upper one overlaps it. The flat patches that follow
        // reuse each wing's angle, 24 or -28, to stay aligned with it.
        p.Pair(lower, s => p.Piece(s, Rgba.Hex("FF5FA2")));
        p.Pair(upper, s => p.Piece(s, Rgba.Hex("FF9A2E")));
        p.Pair(new Ellipse(94, 98, 22, 16).Rotate(-28, 94, 98), s => p.Flat(s, Rgba.Hex("FFE14D")));
        p.Pair(new Ellipse(100, 150, 14, 11).Rotate(24, 100, 150), s => p.Flat(s, Rgba.Hex("FFD0E6")));
        foreach (var (x, y, r) in new[] { (54.0, 82.0, 5.0), (62, 64, 4), (78, 56, 3.5), (72, 168, 4), (84, 176, 3.5) })
            p.Pair(new Circle(x, y, r), s => p.Flat(s, White));
        p.Pair(new Ellipse(72, 76, 10, 5).Rotate(-40, 72, 76), s => p.Flat(s, White, 0.5));
        // body and feelers
        p.Piece(new Capsule(128, 84, 128, 168, 8, 6), Rgba.Hex("4A3578"));
        p.Piece(new Circle(128, 74, 11), Rgba.Hex("4A3578"));
        var feeler = Curves.Stroke(Curves.Bezier((124, 66), (118, 50), (110, 42), (98, 38), 12), _ => 2.2);
        p.Pair(feeler, s => p.Piece(s, Rgba.Hex("4A3578"), 2));
        // Centred one unit beyond the feeler's end at (98, 38) and painted later, so it caps the
        // stroke.
        p.Pair(new Circle(97, 38, 5.5), s => p.Piece(s, Rgba.Hex("FF5FA2"), 2.5));
        p.Gloss(124, 70, 3.5, 2.5, -30, 0.7);
    }

    static void DragonWings(Painter p)
    {
        var membrane = Rgba.Hex("5FCB5A");
        (double, double) shoulder = (122, 114), wrist = (58, 50);
        (double, double)[] tips = { (22, 100), (38, 150), (74, 176), (110, 166) };
        (double, double) hip = (124, 146);
        var edge = new List<(double, double)> { shoulder };
        edge.AddRange(Bow(shoulder, wrist, -6));
        edge.AddRange(Bow(wrist, tips[0], -4));
        // Joins neighbouring tips, giving three scallops for four tips. The stretch from the last
        // tip to the hip is added separately with a shallower bulge.
        for (int i = 0; i + 1 < tips.Length; i++) edge.AddRange(Bow(tips[i], tips[i + 1], 15));
        edge.AddRange(Bow(tips[^1], hip, 6));
        var wing = new Polygon(edge);
        // spines along the arm
        for (int k = 1; k <= 3; k++)
        {
            var a = Lerp(shoulder, wrist, k / 4.0);
            p.Pair(new Polygon((a.Item1 - 7, a.Item2 + 2), (a.Item1 - 8, a.Item2 - 20), (a.Item1 + 7, a.Item2 - 2)), s => p.Piece(s, Rgba.Hex("FFC83D"), 3.5));
        }
        p.Pair(wing, s => p.Piece(s, membrane));
        var bone = Rgba.Hex("F5B731");
        foreach (var end in tips)
            p.Pair(new Capsule(wrist.Item1, wrist.Item2, end.Item1, end.Item2, 3, 1.4), s => p.Piece(s, bone, 2));
        // Follows the finger bones so the arm covers the point where they meet at the wrist.
        p.Pair(new Capsule(shoulder.Item1, shoulder.Item2, wrist.Item1, wrist.Item2, 5, 4), s => p.Piece(s, bone, 2.5));
        // claw at the wrist
        p.Pair(new Polygon((52, 52), (44, 28), (66, 46)), s => p.Piece(s, White, 3));
        p.Pair(new Ellipse(78, 92, 12, 5).Rotate(-50, 78, 92), s => p.Flat(s, White, 0.35));
    }

    static void FairyWings(Painter p)
    {
        var edge = Rgba.Hex("6D5FC2");
        var upper = new Ellipse(86, 86, 26, 54).Rotate(-48, 86, 86);
        var lower = new Ellipse(98, 150, 20, 36).Rotate(38, 98, 150);
        foreach (var w in new[] { lower, upper })
        {
            // A copy grown by 3.5 goes underneath, leaving a rim of the edge colour around the
            // wing painted next.
            p.Pair(w.Grow(3.5), s => p.Flat(s, edge));
            p.Pair(w, s => p.Flat(s, Paints.Linear(Rgba.Hex("A8F6FF"), Rgba.Hex("FFB8E8"), 128, 120, 40, 50), 0.85));
        }
        // veins from the root
        foreach (var (x, y) in new[] { (50.0, 52.0), (62, 78), (76, 44) })
            p.Pair(Curves.Stroke(Curves.Bezier((122, 116), (104, 96), (x + 20, y + 10), (x, y), 12), t => 2 - 1.2 * t), s => p.Flat(s, White, 0.85));
        p.Pair(Curves.Stroke(Curves.Bezier((122, 124), (110, 140), (100, 158), (88, 170), 12), t => 2 - 1.2 * t), s => p.Flat(s, White, 0.85));
        p.Pair(new Ellipse(80, 72, 12, 5).Rotate(-48, 80, 72), s => p.Flat(s, White, 0.6));
        // sparkles
        foreach (var (x, y, r) in new[] { (128.0, 120.0, 12.0), (30, 120, 9), (226, 120, 9), (60, 200, 7), (196, 200, 7), (128, 44, 8) })
        {
            p.Flat(Curves.Star(x, y, r + 2.5, r * 0.32 + 1.5, 4), edge, 0.9);
            p.Flat(Curves.Star(x, y, r, r * 0.32, 4), Rgba.Hex("FFF6A8"));
        }
    }

    static void JetPack(Painter p)
    {
        var steel = Rgba.Hex("C9D2DE");
        var red = Rgba.Hex("FF4B4B");
        // swept fins on the outside of the tanks
        p.Pair(new Polygon((82, 118), (46, 156), (48, 170), (82, 152)), s => p.Piece(s, red));
        // flames
        var outerFlame = Shape.Union(new Circle(98, 192, 13), new Polygon((86, 194), (110, 194), (98, 232)));
        var innerFlame = Shape.Union(new Circle(98, 190, 7), new Polygon((91, 192), (105, 192), (98, 216)));
        p.Pair(outerFlame, s => p.Piece(s, Rgba.Hex("FF8A1F"), 3.5));
        p.Pair(innerFlame, s => p.Flat(s, Rgba.Hex("FFE45C")));
        // nozzles, tanks and their red noses
        p.Pair(new Polygon((88, 168), (108, 168), (114, 186), (82, 186)), s => p.Piece(s, Rgba.Hex("6B7385"), 4));
        var tank = new RoundRect(78, 62, 118, 174, 20);
        p.Pair(tank, s => p.Piece(s, steel));
        // Clipping the tank to y below 96 makes the red nose follow its rounded corners; the ink
        // band from 96 to 101 covers the colour change.
        p.Pair(tank.Within(new RoundRect(0, 0, 256, 96)), s => p.Lit(s, red));
        p.Pair(tank.Within(new RoundRect(0, 96, 256, 101)), s => p.Flat(s, Painter.Ink));
        p.Pair(new RoundRect(86, 104, 92, 160, 3), s => p.Flat(s, White, 0.6));
        // the harness plate between them
        p.Piece(new RoundRect(114, 100, 142, 146, 6), Rgba.Hex("6B7385"), 4);
        p.Piece(new Circle(128, 123, 7), Rgba.Hex("FFC83D"), 3);
    }
}
