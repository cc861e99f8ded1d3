/*
 * Draws the tail pictures, one method per tail, by handing shapes to a Painter. Most tails sample
 * a Bézier curve as their centre line, thicken it with Curves.Stroke and a radius function, and
 * then add markings. Those markings get their place and sideways direction from Frame, and many
 * are clipped to the tail with Within. Parts that must lie behind others are drawn first, so the
 * order of calls matters.
 */
namespace CardGen;

static partial class Cards
{
    /// <summary>Point and unit normal at position t of a sampled curve.</summary>
    static ((double X, double Y) At, (double X, double Y) Normal) Frame((double X, double Y)[] pts, double t)
    {
        // Picks the nearest sample without interpolating: with 61 points, t = 0.14 gives 8.4 and
        // so point 8.
        int i = Math.Clamp((int)Math.Round(t * (pts.Length - 1)), 0, pts.Length - 1);
        // The direction runs from the previous point to the next; at either end the point itself
        // stands in for the missing neighbour. The two must differ, or len is 0.
        var a = pts[Math.Max(0, i - 1)];
        var b = pts[Math.Min(pts.Length - 1, i + 1)];
        double dx = b.X - a.X, dy = b.Y - a.Y, len = Math.Sqrt(dx * dx + dy * dy);
        // The normal is the direction turned a quarter: a curve running right has its normal
        // pointing down the screen.
        return (pts[i], (-dy / len, dx / len));
    }

    static void CatTail(Painter p)
    {
        var fur = Rgba.Hex("FFA238");
        var line = Curves.Bezier((88, 214), (20, 160), (190, 150), (176, 60), 60);
        var tail = Curves.Stroke(line, t => 16 - 2 * t);
        p.Piece(tail, fur);
        // tabby rings across the tail
        foreach (var t in new[] { 0.14, 0.3, 0.46, 0.62, 0.78 })
        {
            var (at, n) = Frame(line, t);
            // The bar reaches 20 to each side while the tail's radius is at most 16, so Within
            // trims it flush with the outline.
            p.Flat(new Capsule(at.X - n.X * 20, at.Y - n.Y * 20, at.X + n.X * 20, at.Y + n.Y * 20, 4.5).Within(tail), fur.Darker(0.32));
        }
        // The circle sits on the last point of the curve, so only the tip is darkened.
        p.Flat(tail.Within(new Circle(176, 60, 20)), fur.Darker(0.32));
        var shine = Curves.Stroke(Curves.Bezier((70, 176), (66, 160), (92, 150), (120, 144), 20), _ => 3.5);
        p.Flat(shine, White, 0.45);
    }

    static void FoxTail(Painter p)
    {
        var fur = Rgba.Hex("FF8A2B");
        var line = Curves.Bezier((86, 216), (36, 150), (100, 84), (206, 70), 60);
        // slim at the root, fullest two thirds along, then a soft point
        Func<double, double> radius = t => 8 + 37 * Math.Pow(t, 1.2) * Math.Pow(1 - t, 0.5) / 0.357;
        // The product of powers peaks at about 0.357 near t = 0.71, so the division scales it to
        // 1. The radius is 8 at both ends and about 45 at its fullest.
        var tail = Curves.Stroke(line, radius);
        p.Piece(tail, fur);
        // the white tip with a ragged edge
        p.Lit(tail.Within(Curves.Star(214, 66, 62, 50, 11, 8)), Rgba.Hex("FFF8EE"));
        foreach (var (t, side) in new[] { (0.3, 0.4), (0.45, -0.3), (0.58, 0.35), (0.4, 0.05) })
        {
            var (at, n) = Frame(line, t);
            // side is a fraction of the local radius, so the start of each tuft stays inside the
            // tail however thick it is there.
            double off = side * radius(t), ox = at.X + n.X * off, oy = at.Y + n.Y * off;
            p.Flat(new Capsule(ox, oy, ox + 16, oy - 8, 2.6, 1).Within(tail), fur.Darker(0.25));
        }
        p.Gloss(90, 146, 7, 18, 30, 0.35);
    }

    static void DevilTail(Painter p)
    {
        var red = Rgba.Hex("E8283C");
        var line = Curves.Bezier((66, 214), (26, 130), (214, 176), (164, 82), 60);
        var tail = Curves.Stroke(line, t => 8.5 - 2.5 * t);
        // the spade points the way the tail ends
        var end = line[^1];
        // Looking three samples back gives the direction in which the curve arrives at its end.
        var before = line[^4];
        double dx = end.X - before.X, dy = end.Y - before.Y, len = Math.Sqrt(dx * dx + dy * dy);
        dx /= len; dy /= len;
        // (dx, dy) and (nx, ny) form unit axes at the tail's end. P places points by them, so the
        // spade follows if the curve is changed.
        double nx = -dy, ny = dx;
        (double, double) P(double along, double side) => (end.X + dx * along + nx * side, end.Y + dy * along + ny * side);
        // The corners mirror each other about the tail's direction, from the tip 44 ahead to barbs
        // 6 behind the end. Grow also rounds the outer corners.
        var spade = new Polygon(P(44, 0), P(14, 20), P(-6, 24), P(2, 8), P(-2, 0), P(2, -8), P(-6, -24), P(14, -20)).Grow(2.5);
        p.Piece(tail, red);
        // Comes after the tail so that the spade covers the joint.
        p.Piece(spade, red);
        var shine = Curves.Stroke(Curves.Bezier((52, 178), (48, 156), (60, 150), (84, 150), 16), _ => 2.5);
        p.Flat(shine, White, 0.5);
        var spadeShine = new Ellipse(end.X + dx * 14 + nx * 9, end.Y + dy * 14 + ny * 9, 6, 3);
        p.Flat(spadeShine, White, 0.5);
    }

    static void DinoTail(Painter p)
    {
        var green = Rgba.Hex("62C94A");
        var line = Curves.Bezier((68, 196), (92, 94), (180, 80), (220, 180), 50);
        Func<double, double> radius = t => 27 * (1 - t) + 5;
        // spikes along the top edge, drawn behind the tail
        foreach (var t in new[] { 0.12, 0.28, 0.44, 0.59, 0.73, 0.86 })
        {
            var (at, n) = Frame(line, t);
            // Flips normals that point down the screen, so that the spikes stand on the upper
            // side.
            if (n.Y > 0) n = (-n.X, -n.Y);
            // The base is sunk 3 below the surface, so the tail drawn later hides it without a
            // gap. Spikes shrink along the tail: at t = 0.5, h is 21 and w is 12.
            double r = radius(t) - 3, h = 22 * (1 - t) + 10, w = 12 * (1 - t) + 6;
            var tangent = (X: -n.Y, Y: n.X);
            var spike = new Polygon(
                (at.X + n.X * r - tangent.X * w, at.Y + n.Y * r - tangent.Y * w),
                (at.X + n.X * (r + h), at.Y + n.Y * (r + h)),
                (at.X + n.X * r + tangent.X * w, at.Y + n.Y * r + tangent.Y * w));
            p.Piece(spike, Rgba.Hex("FFB03B"), 4);
        }
        var tail = Curves.Stroke(line, radius);
        p.Piece(tail, green);
        // pale belly and spots
        p.Flat(tail.Minus(tail.Move(0, -14)), Rgba.Hex("C9F28A"), 0.9);
        foreach (var (t, side, r) in new[] { (0.12, 0.2, 7.0), (0.3, -0.3, 6), (0.48, 0.2, 5.5), (0.66, -0.2, 4.5), (0.22, 0.55, 4) })
        {
            var (at, n) = Frame(line, t);
            // The sign of side chooses the side of the centre line, and its size is a share of the
            // local radius.
            double off = side * radius(t);
            p.Flat(new Circle(at.X + n.X * off, at.Y + n.Y * off, r).Within(tail), green.Darker(0.25));
        }
        p.Gloss(96, 110, 18, 5, -45, 0.4);
    }

    static void BunnyTail(Painter p)
    {
        var puffs = new List<Shape> { new Circle(128, 122, 52) };
        for (int i = 0; i < 14; i++)
        {
            double a = i * 2 * Math.PI / 14;
            // Fourteen small circles around the big one make the bumpy edge. Their radii alternate
            // between 17 and 20, and with centres about 22 apart they overlap.
            puffs.Add(new Circle(128 + 50 * Math.Cos(a), 122 + 50 * Math.Sin(a), 17 + 3 * (i % 2)));
        }
        var ball = Shape.Union(puffs);
        p.Piece(ball, Paints.Radial(White, Rgba.Hex("E3D8EE"), 112, 100, 84), 4.5);
        // curls of fluff
        foreach (var (x, y, deg) in new[] { (150.0, 150.0, 0.0), (100, 150, 60), (160, 104, -70), (120, 168, 20) })
            p.Flat(new Ring(x, y, 9, 3).Within(new RoundRect(-12, -12, 12, 0).Rotate(deg, 0, 0).Move(x, y)), Rgba.Hex("C9BCD8"));
        p.Gloss(104, 94, 18, 11, -30, 0.9);
    }

    static void PeacockTail(Painter p)
    {
        (double X, double Y) root = (128, 198);
        void Feather(double degrees, double length, double scale)
        {
            // Angles are measured from the right with y downwards, so -90 points straight up and
            // negative degrees fan out above the root.
            double a = degrees * Math.PI / 180, cx = root.X + length * Math.Cos(a), cy = root.Y + length * Math.Sin(a);
            p.Flat(new Capsule(root.X, root.Y, cx, cy, 2.6), Rgba.Hex("2E8B57"));
            // The ellipse is longer vertically, so it takes degrees + 90 to lay it along the
            // feather; at -90 it is not turned at all.
            Shape Vane(double rx, double ry) => new Ellipse(cx, cy, rx * scale, ry * scale).Rotate(degrees + 90, cx, cy);
            p.Piece(Vane(17, 27), Rgba.Hex("35C27A"), 3.5);
            p.Flat(Vane(11, 16).Move(Math.Cos(a) * 3, Math.Sin(a) * 3), Rgba.Hex("F2D24B"));
            p.Flat(Vane(8, 11.5).Move(Math.Cos(a) * 3, Math.Sin(a) * 3), Rgba.Hex("1FB5B0"));
            p.Flat(Vane(5, 7).Move(Math.Cos(a) * 4, Math.Sin(a) * 4), Rgba.Hex("2A4FD0"));
        }
        for (int i = 0; i < 9; i++)
        {
            // Runs from -170 to -10. The sine makes the middle feather longest, 94 against about
            // 82 at the sides.
            double deg = -170 + i * 20;
            Feather(deg, 80 + 14 * Math.Sin(-deg * Math.PI / 180), 0.9);
        }
        for (int i = 0; i < 8; i++)
        {
            // Starts 10 degrees later than the outer row, so these shorter feathers fill its gaps,
            // and they are drawn over it.
            double deg = -160 + i * 20;
            Feather(deg, 50 + 8 * Math.Sin(-deg * Math.PI / 180), 0.7);
        }
        // the bird's rump where the feathers meet
        p.Piece(new Ellipse(root.X, root.Y + 2, 24, 16), Rgba.Hex("2A5BD7"));
        p.Gloss(120, 196, 8, 4, -10, 0.6);
    }
}
