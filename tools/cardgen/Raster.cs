/*
 * Draws geometric shapes into a floating-point picture. A Shape answers how far a point is from
 * its edge; the wrappers made by Grow, Within, Rotate and the like hold an inner shape and adjust
 * either the question or the answer, so shapes nest freely. Canvas.Fill walks the pixels around a
 * shape's Bounds, turns distances into coverage, asks a Paint for the colour and blends it over
 * what is already there. The order of the fills is therefore the stacking order. ToRgba converts
 * the result to bytes at the end. Coordinates are in pixels, with y growing downwards.
 */
namespace CardGen;

/// <summary>A colour with straight alpha, channels 0..1.</summary>
readonly record struct Rgba(double R, double G, double B, double A = 1)
{
    /// <summary>
    /// Needs at least six hex digits after any leading '#'; a shorter string throws and further
    /// characters are ignored. "FFA238" gives 255, 162 and 56, each divided by 255.
    /// </summary>
    public static Rgba Hex(string hex, double alpha = 1)
    {
        hex = hex.TrimStart('#');
        return new Rgba(Convert.ToInt32(hex[..2], 16) / 255.0, Convert.ToInt32(hex[2..4], 16) / 255.0, Convert.ToInt32(hex[4..6], 16) / 255.0, alpha);
    }

    /// <summary>
    /// Moves each channel the fraction t of its way to 1, so 0.2 with t = 0.5 becomes 0.6. t is not
    /// clamped and should stay within 0..1.
    /// </summary>
    public Rgba Lighter(double t) => new(R + (1 - R) * t, G + (1 - G) * t, B + (1 - B) * t, A);
    public Rgba Darker(double t) => new(R * (1 - t), G * (1 - t), B * (1 - t), A);
    public Rgba WithAlpha(double a) => this with { A = a };

    public static Rgba Mix(Rgba a, Rgba b, double t)
    {
        // The gradients in Paints rely on this clamp: beyond their ends they keep the end colour.
        t = Math.Clamp(t, 0, 1);
        return new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }
}

/// <summary>How a shape is coloured at a point.</summary>
delegate Rgba Paint(double x, double y);

static class Paints
{
    public static Paint Solid(Rgba c) => (_, _) => c;

    /// <summary>From <paramref name="top"/> at y0 to <paramref name="bottom"/> at y1.</summary>
    public static Paint Vertical(Rgba top, Rgba bottom, double y0, double y1) =>
        (_, y) => Rgba.Mix(top, bottom, (y - y0) / (y1 - y0));

    /// <summary>From <paramref name="inner"/> at the centre to <paramref name="outer"/> at radius r.</summary>
    public static Paint Radial(Rgba inner, Rgba outer, double cx, double cy, double r) =>
        (x, y) => Rgba.Mix(inner, outer, Math.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) / r);

    /// <summary>Along the direction from (x0, y0) to (x1, y1).</summary>
    public static Paint Linear(Rgba from, Rgba to, double x0, double y0, double x1, double y1)
    {
        double dx = x1 - x0, dy = y1 - y0, len2 = dx * dx + dy * dy;
        // Projects the point onto the direction, so the colour is constant across it. From (0, 0)
        // to (10, 0), the point (5, 7) gives 50 / 100 = 0.5.
        return (x, y) => Rgba.Mix(from, to, ((x - x0) * dx + (y - y0) * dy) / len2);
    }
}

/// <summary>An axis-aligned box.</summary>
readonly record struct Box(double X0, double Y0, double X1, double Y1)
{
    /// <summary>
    /// Intersecting with this box leaves the other box unchanged, so endless shapes become bounded
    /// once they are clipped by a bounded one.
    /// </summary>
    public static readonly Box Everything = new(double.NegativeInfinity, double.NegativeInfinity, double.PositiveInfinity, double.PositiveInfinity);
    public Box Union(Box o) => new(Math.Min(X0, o.X0), Math.Min(Y0, o.Y0), Math.Max(X1, o.X1), Math.Max(Y1, o.Y1));
    /// <summary>
    /// Boxes that do not meet give an inverted result, with X0 above X1 or Y0 above Y1.
    /// </summary>
    public Box Intersect(Box o) => new(Math.Max(X0, o.X0), Math.Max(Y0, o.Y0), Math.Min(X1, o.X1), Math.Min(Y1, o.Y1));
    public Box Grow(double d) => new(X0 - d, Y0 - d, X1 + d, Y1 + d);
}

/// <summary>
/// A filled region given by a signed distance: negative inside, positive outside. Distances are
/// exact or close to it, which lets outlines be drawn by growing a shape.
/// </summary>
abstract class Shape
{
    /// <summary>
    /// Canvas.Fill counts zero as inside and skips the fine sampling beyond 1.5 either way, so a
    /// new shape must not overstate its distances much.
    /// </summary>
    public abstract double Distance(double x, double y);
    /// <summary>
    /// Must enclose the whole filled region, because Fill and United ignore a shape outside its
    /// box. A box that is too large only costs time.
    /// </summary>
    public abstract Box Bounds { get; }

    public Shape Grow(double d) => new Grown(this, d);
    public Shape Minus(Shape cut) => new Subtracted(this, cut);
    public Shape Within(Shape clip) => new Intersected(this, clip);
    /// <summary>
    /// Positive degrees turn clockwise on screen, because y grows downwards. Rotating and then
    /// moving differs from the reverse order, as the centre is not carried along.
    /// </summary>
    public Shape Rotate(double degrees, double cx, double cy) => new Rotated(this, degrees * Math.PI / 180, cx, cy);
    public Shape MirrorX(double axis) => new Mirrored(this, axis);
    public Shape Move(double dx, double dy) => new Moved(this, dx, dy);

    public static Shape Union(params Shape[] parts) => new United(parts);
    public static Shape Union(IEnumerable<Shape> parts) => new United(parts.ToArray());

    sealed class Grown(Shape s, double d) : Shape
    {
        /// <summary>
        /// Lowering every distance by d pushes the edge outwards: a point 3 outside is 2 inside
        /// after growing by 5.
        /// </summary>
        public override double Distance(double x, double y) => s.Distance(x, y) - d;
        /// <summary>
        /// A negative d shrinks the shape; the box then keeps its old size, which still encloses
        /// it.
        /// </summary>
        public override Box Bounds => s.Bounds.Grow(Math.Max(d, 0));
    }

    sealed class Subtracted(Shape a, Shape b) : Shape
    {
        /// <summary>
        /// Negating b swaps its inside and outside, so the maximum is negative only where the point
        /// is in a and not in b.
        /// </summary>
        public override double Distance(double x, double y) => Math.Max(a.Distance(x, y), -b.Distance(x, y));
        public override Box Bounds => a.Bounds;
    }

    sealed class Intersected(Shape a, Shape b) : Shape
    {
        public override double Distance(double x, double y) => Math.Max(a.Distance(x, y), b.Distance(x, y));
        public override Box Bounds => a.Bounds.Intersect(b.Bounds);
    }

    sealed class United(Shape[] parts) : Shape
    {
        /// <summary>
        /// Computed once, since Distance is called for many points. Aggregate throws on an empty
        /// array, so a union needs at least one part.
        /// </summary>
        readonly Box bounds = parts.Select(p => p.Bounds).Aggregate((a, b) => a.Union(b));
        public override double Distance(double x, double y)
        {
            double d = double.PositiveInfinity;
            foreach (var p in parts)
            {
                // d is infinite at first, so nothing is skipped until one part has been measured.
                // With d = 3, a part whose box starts at x = 10 is skipped for a point at x = 6.
                var b = p.Bounds;
                // a part far from the point cannot be the nearest one
                if (x < b.X0 - d || x > b.X1 + d || y < b.Y0 - d || y > b.Y1 + d) continue;
                d = Math.Min(d, p.Distance(x, y));
            }
            return d;
        }
        public override Box Bounds => bounds;
    }

    sealed class Rotated(Shape s, double angle, double cx, double cy) : Shape
    {
        /// <summary>
        /// The query point is turned back by the angle instead of turning the shape, hence the
        /// minus sign; Bounds turns the corners forwards.
        /// </summary>
        readonly double cos = Math.Cos(-angle), sin = Math.Sin(-angle);
        public override double Distance(double x, double y)
        {
            double dx = x - cx, dy = y - cy;
            return s.Distance(cx + dx * cos - dy * sin, cy + dx * sin + dy * cos);
        }
        public override Box Bounds
        {
            get
            {
                var b = s.Bounds;
                double c = Math.Cos(angle), sn = Math.Sin(angle);
                // Starts inverted so that the first union yields just that corner.
                var box = new Box(double.PositiveInfinity, double.PositiveInfinity, double.NegativeInfinity, double.NegativeInfinity);
                foreach (var (px, py) in new[] { (b.X0, b.Y0), (b.X1, b.Y0), (b.X0, b.Y1), (b.X1, b.Y1) })
                {
                    double dx = px - cx, dy = py - cy;
                    double rx = cx + dx * c - dy * sn, ry = cy + dx * sn + dy * c;
                    box = box.Union(new Box(rx, ry, rx, ry));
                }
                return box;
            }
        }
    }

    sealed class Mirrored(Shape s, double axis) : Shape
    {
        /// <summary>
        /// A reflection undoes itself, so the same formula maps the point back: with the axis at
        /// 128, x = 100 asks the inner shape about 156.
        /// </summary>
        public override double Distance(double x, double y) => s.Distance(2 * axis - x, y);
        /// <summary>
        /// Mirroring swaps left and right, so the old X1 supplies the new X0 and the box stays in
        /// order.
        /// </summary>
        public override Box Bounds { get { var b = s.Bounds; return new Box(2 * axis - b.X1, b.Y0, 2 * axis - b.X0, b.Y1); } }
    }

    sealed class Moved(Shape s, double dx, double dy) : Shape
    {
        public override double Distance(double x, double y) => s.Distance(x - dx, y - dy);
        public override Box Bounds { get { var b = s.Bounds; return new Box(b.X0 + dx, b.Y0 + dy, b.X1 + dx, b.Y1 + dy); } }
    }
}

sealed class Circle(double cx, double cy, double r) : Shape
{
    public override double Distance(double x, double y) => Math.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r;
    public override Box Bounds => new(cx - r, cy - r, cx + r, cy + r);
}

/// <summary>An ellipse; the distance is a close estimate (exact on the axes).</summary>
sealed class Ellipse(double cx, double cy, double rx, double ry) : Shape
{
    public override double Distance(double x, double y)
    {
        double px = (x - cx) / rx, py = (y - cy) / ry;
        double k0 = Math.Sqrt(px * px + py * py);
        // At the centre k0 and k1 are both 0 and the division below would give NaN, so the smaller
        // radius is returned as the depth.
        if (k0 < 1e-9) return -Math.Min(rx, ry);
        double qx = (x - cx) / (rx * rx), qy = (y - cy) / (ry * ry);
        double k1 = Math.Sqrt(qx * qx + qy * qy);
        // k0 is 1 on the outline, and dividing by k1 turns the excess into pixels. With radii 20
        // and 10, a point 30 to the right gives 1.5 * 0.5 / 0.075 = 10.
        return k0 * (k0 - 1) / k1;
    }
    public override Box Bounds => new(cx - rx, cy - ry, cx + rx, cy + ry);
}

/// <summary>A rectangle with rounded corners (radius 0 for sharp ones).</summary>
sealed class RoundRect(double x0, double y0, double x1, double y1, double radius = 0) : Shape
{
    public override double Distance(double x, double y)
    {
        double hx = (x1 - x0) / 2, hy = (y1 - y0) / 2;
        // A radius above half the shorter side is cut back to it, which gives fully round ends.
        double r = Math.Min(radius, Math.Min(hx, hy));
        // Math.Abs folds the four corners into one. For a 20 x 10 box at the origin with radius 2,
        // the point (22, 5) gives qx = 4 and qy = -3, so the distance is 4 - 2 = 2.
        double qx = Math.Abs(x - (x0 + x1) / 2) - hx + r, qy = Math.Abs(y - (y0 + y1) / 2) - hy + r;
        double ox = Math.Max(qx, 0), oy = Math.Max(qy, 0);
        return Math.Sqrt(ox * ox + oy * oy) + Math.Min(Math.Max(qx, qy), 0) - r;
    }
    public override Box Bounds => new(x0, y0, x1, y1);
}

/// <summary>A closed polygon (any winding, may be concave); inside by the even-odd rule.</summary>
sealed class Polygon : Shape
{
    readonly (double X, double Y)[] pts;
    readonly Box bounds;

    public Polygon(params (double X, double Y)[] points)
    {
        // The array is kept as passed and the box is measured only here, so the points must not
        // change afterwards. An empty array throws in Min.
        pts = points;
        bounds = new Box(points.Min(p => p.X), points.Min(p => p.Y), points.Max(p => p.X), points.Max(p => p.Y));
    }

    public Polygon(IEnumerable<(double X, double Y)> points) : this(points.ToArray()) { }

    public override double Distance(double x, double y)
    {
        double best = double.PositiveInfinity;
        bool inside = false;
        // j trails i and starts at the last point, so the closing edge is included and the first
        // point need not be repeated.
        for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i++)
        {
            var (ax, ay) = pts[j];
            var (bx, by) = pts[i];
            double ex = bx - ax, ey = by - ay, wx = x - ax, wy = y - ay;
            double len2 = ex * ex + ey * ey;
            // Finds the nearest position on the edge. Repeated points give an edge of length 0,
            // which is treated as a single point.
            double t = len2 > 0 ? Math.Clamp((wx * ex + wy * ey) / len2, 0, 1) : 0;
            double dx = wx - ex * t, dy = wy - ey * t;
            best = Math.Min(best, dx * dx + dy * dy);
            // Flips at each edge crossed by a ray running right from the point. Comparing both
            // ends with the same > counts a shared corner once and skips horizontal edges, so ey
            // is never 0 in the division.
            if ((ay > y) != (by > y) && x < ax + (y - ay) * ex / ey) inside = !inside;
        }
        var d = Math.Sqrt(best);
        return inside ? -d : d;
    }

    public override Box Bounds => bounds;
}

/// <summary>A segment with round ends whose radius changes from ra at a to rb at b.</summary>
sealed class Capsule(double ax, double ay, double bx, double by, double ra, double rb) : Shape
{
    public Capsule(double ax, double ay, double bx, double by, double r) : this(ax, ay, bx, by, r, r) { }

    public override double Distance(double x, double y)
    {
        double ex = bx - ax, ey = by - ay, len2 = ex * ex + ey * ey;
        double t = len2 > 0 ? Math.Clamp(((x - ax) * ex + (y - ay) * ey) / len2, 0, 1) : 0;
        double dx = x - (ax + ex * t), dy = y - (ay + ey * t);
        // The radius is taken at the nearest point of the centre line, which is exact for equal
        // radii and an estimate for a taper.
        return Math.Sqrt(dx * dx + dy * dy) - (ra + (rb - ra) * t);
    }

    public override Box Bounds
    {
        get
        {
            double r = Math.Max(ra, rb);
            return new(Math.Min(ax, bx) - r, Math.Min(ay, by) - r, Math.Max(ax, bx) + r, Math.Max(ay, by) + r);
        }
    }
}

/// <summary>A circle's outline of the given thickness.</summary>
sealed class Ring(double cx, double cy, double r, double thickness) : Shape
{
    /// <summary>
    /// Folds inside and outside of the circle together: with r = 9 and thickness 3, a point 10 from
    /// the centre gives 1 - 1.5 = -0.5.
    /// </summary>
    public override double Distance(double x, double y) =>
        Math.Abs(Math.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r) - thickness / 2;
    public override Box Bounds => new Box(cx - r, cy - r, cx + r, cy + r).Grow(thickness / 2);
}

/// <summary>Endless parallel bands, for stripes clipped to another shape.</summary>
sealed class Stripes(double degrees, double period, double width, double offset = 0) : Shape
{
    readonly double cos = Math.Cos(degrees * Math.PI / 180), sin = Math.Sin(degrees * Math.PI / 180);
    public override double Distance(double x, double y)
    {
        double u = x * cos + y * sin - offset;
        // % keeps the sign of its left side, so the second step lifts negative values into
        // 0..period. With period 10 and width 4, u = -3 becomes 7, which is 3 outside a band.
        double m = ((u % period) + period) % period;
        return m < width ? -Math.Min(m, width - m) : Math.Min(m - width, period - m);
    }
    public override Box Bounds => Box.Everything;
}

/// <summary>Sectors of a circle around a centre: dashes of a ring when intersected with it.</summary>
sealed class Dashes(double cx, double cy, int count, double fill) : Shape
{
    public override double Distance(double x, double y)
    {
        double dx = x - cx, dy = y - cy, r = Math.Sqrt(dx * dx + dy * dy);
        double period = 2 * Math.PI / count;
        // Dashes start at angle 0, pointing right, and fill is the solid share of each period:
        // count 4 and fill 0.5 give 45 degrees solid, then 45 open.
        double a = ((Math.Atan2(dy, dx) % period) + period) % period, w = period * fill;
        double da = a < w ? -Math.Min(a, w - a) : Math.Min(a - w, period - a);
        // Turns the angle into an arc length, so the result is in pixels like other distances.
        return da * r;
    }
    public override Box Bounds => Box.Everything;
}

static class Curves
{
    /// <summary>Points along a cubic Bézier curve.</summary>
    public static (double X, double Y)[] Bezier((double X, double Y) p0, (double X, double Y) p1, (double X, double Y) p2, (double X, double Y) p3, int steps)
    {
        // Both ends are included, so 60 steps give 61 points. steps must be at least 1, or t
        // becomes 0 / 0.
        var pts = new (double, double)[steps + 1];
        for (int i = 0; i <= steps; i++)
        {
            double t = (double)i / steps, u = 1 - t;
            double a = u * u * u, b = 3 * u * u * t, c = 3 * u * t * t, d = t * t * t;
            pts[i] = (a * p0.X + b * p1.X + c * p2.X + d * p3.X, a * p0.Y + b * p1.Y + c * p2.Y + d * p3.Y);
        }
        return pts;
    }

    /// <summary>A thick stroke along points whose radius at position t (0..1) is given by <paramref name="radius"/>.</summary>
    public static Shape Stroke((double X, double Y)[] pts, Func<double, double> radius)
    {
        // Neighbouring capsules share a point and its radius, so the stroke has no gaps or jumps.
        // At least two points are needed, as a union cannot be empty.
        var parts = new List<Shape>();
        for (int i = 0; i + 1 < pts.Length; i++)
        {
            double t0 = (double)i / (pts.Length - 1), t1 = (double)(i + 1) / (pts.Length - 1);
            parts.Add(new Capsule(pts[i].X, pts[i].Y, pts[i + 1].X, pts[i + 1].Y, radius(t0), radius(t1)));
        }
        return Shape.Union(parts);
    }

    /// <summary>A star with <paramref name="points"/> tips, the first one straight up.</summary>
    public static Polygon Star(double cx, double cy, double outer, double inner, int points, double degrees = 0)
    {
        var pts = new List<(double, double)>();
        for (int i = 0; i < points * 2; i++)
        {
            // Subtracting 90 puts the first tip straight up. Five tips make ten corners 36 degrees
            // apart, alternating between the outer and inner radius.
            double a = (degrees - 90 + i * 180.0 / points) * Math.PI / 180;
            double r = i % 2 == 0 ? outer : inner;
            pts.Add((cx + r * Math.Cos(a), cy + r * Math.Sin(a)));
        }
        return new Polygon(pts);
    }
}

/// <summary>
/// A picture being drawn: premultiplied RGBA in doubles. Shapes are filled with anti-aliased edges by
/// testing 4 x 4 points inside every pixel.
/// </summary>
sealed class Canvas
{
    const int Sub = 4;
    public int Width { get; }
    public int Height { get; }
    /// <summary>
    /// Four values per pixel, row by row, all zero and so transparent at first. Premultiplying lets
    /// Blend mix without dividing by alpha.
    /// </summary>
    readonly double[] px; // premultiplied r, g, b, a

    public Canvas(int width, int height)
    {
        Width = width;
        Height = height;
        px = new double[width * height * 4];
    }

    /// <summary>Fills a shape; <paramref name="opacity"/> scales the paint's alpha.</summary>
    public void Fill(Shape shape, Paint paint, double opacity = 1)
    {
        var b = shape.Bounds;
        // The box is widened by a pixel for partly covered edges and clipped to the canvas, so
        // shapes may reach outside it.
        int x0 = Math.Max(0, (int)Math.Floor(b.X0) - 1), y0 = Math.Max(0, (int)Math.Floor(b.Y0) - 1);
        int x1 = Math.Min(Width - 1, (int)Math.Ceiling(b.X1) + 1), y1 = Math.Min(Height - 1, (int)Math.Ceiling(b.Y1) + 1);
        for (int y = y0; y <= y1; y++)
        {
            for (int x = x0; x <= x1; x++)
            {
                // A pixel's corner is about 0.71 from its centre, so the limit of 1.5 leaves room
                // for estimated distances. Only pixels near the edge pay for the 16 samples.
                double centre = shape.Distance(x + 0.5, y + 0.5);
                double coverage;
                if (centre < -1.5) coverage = 1;      // well inside: the whole pixel is covered
                else if (centre > 1.5) continue;      // well outside
                else
                {
                    int hits = 0;
                    for (int sy = 0; sy < Sub; sy++)
                        for (int sx = 0; sx < Sub; sx++)
                            if (shape.Distance(x + (sx + 0.5) / Sub, y + (sy + 0.5) / Sub) <= 0) hits++;
                    if (hits == 0) continue;
                    coverage = (double)hits / (Sub * Sub);
                }
                Blend(x, y, paint(x + 0.5, y + 0.5), coverage * opacity);
            }
        }
    }

    public void Fill(Shape shape, Rgba colour, double opacity = 1) => Fill(shape, Paints.Solid(colour), opacity);

    void Blend(int x, int y, Rgba c, double coverage)
    {
        // Ordinary "over" blending: half-covered white on an empty pixel gives alpha 0.5, and a
        // second such layer gives 0.5 + 0.5 * 0.5 = 0.75.
        double a = Math.Clamp(c.A * coverage, 0, 1);
        int i = (y * Width + x) * 4;
        double keep = 1 - a;
        px[i] = c.R * a + px[i] * keep;
        px[i + 1] = c.G * a + px[i + 1] * keep;
        px[i + 2] = c.B * a + px[i + 2] * keep;
        px[i + 3] = a + px[i + 3] * keep;
    }

    /// <summary>
    /// A soft shadow of a shape: the shape's coverage blurred (three box passes, close to a Gaussian)
    /// and laid under what is drawn next, tinted <paramref name="colour"/>.
    /// </summary>
    public void Shadow(Shape shape, double dx, double dy, int blur, Rgba colour)
    {
        // The shape is drawn in opaque white on a separate canvas, so that its alpha channel is
        // exactly the coverage.
        var mask = new Canvas(Width, Height);
        mask.Fill(shape.Move(dx, dy), new Rgba(1, 1, 1));
        var alpha = new double[Width * Height];
        for (int i = 0; i < alpha.Length; i++) alpha[i] = mask.px[i * 4 + 3];
        // Each pass widens the shadow by up to blur pixels on every side, three times blur in all.
        for (int pass = 0; pass < 3; pass++)
        {
            alpha = BoxBlur(alpha, blur, horizontal: true);
            alpha = BoxBlur(alpha, blur, horizontal: false);
        }
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
                if (alpha[y * Width + x] > 0) Blend(x, y, colour, alpha[y * Width + x]);
    }

    double[] BoxBlur(double[] src, int r, bool horizontal)
    {
        var dst = new double[src.Length];
        int n = horizontal ? Width : Height, lines = horizontal ? Height : Width;
        for (int line = 0; line < lines; line++)
        {
            double sum = 0;
            int Index(int k) => horizontal ? line * Width + k : k * Width + line;
            // Sums the window around the first pixel. Positions beyond the border count as 0 but
            // still count in the divisor, so shadows fade towards the border.
            for (int k = -r; k <= r; k++) sum += k >= 0 && k < n ? src[Index(k)] : 0;
            for (int k = 0; k < n; k++)
            {
                dst[Index(k)] = sum / (2 * r + 1);
                int add = k + r + 1, drop = k - r;
                if (add < n) sum += src[Index(add)];
                if (drop >= 0) sum -= src[Index(drop)];
            }
        }
        return dst;
    }

    /// <summary>Straight-alpha RGBA bytes for the PNG encoder.</summary>
    public byte[] ToRgba()
    {
        var bytes = new byte[Width * Height * 4];
        for (int i = 0; i < Width * Height; i++)
        {
            // Dividing by alpha undoes the premultiplying: 0.5 at alpha 0.5 becomes 255. Empty
            // pixels are written as zeros to avoid dividing by 0.
            double a = px[i * 4 + 3];
            for (int c = 0; c < 3; c++)
                bytes[i * 4 + c] = a > 0 ? (byte)Math.Round(Math.Clamp(px[i * 4 + c] / a, 0, 1) * 255) : (byte)0;
            bytes[i * 4 + 3] = (byte)Math.Round(Math.Clamp(a, 0, 1) * 255);
        }
        return bytes;
    }
}
