/*
 * Gives lists of glyph sizes to GlyphAtlas.Arrange and checks the places it returns by arithmetic
 * alone, with no window or font. One test expects all glyphs to fit, the other sets a side limit
 * too small for them and expects some to be left out.
 */
namespace Platform.RaylibHost.Tests;

/// <summary>
/// Where an atlas puts its glyphs: every glyph and its clear margin inside the atlas's memory, none
/// over another, whatever the glyphs' number and sizes.
/// </summary>
public sealed class GlyphAtlasTests
{
    /// <summary>
    /// Sizes are width and height. The mixed set is the same on each run and includes empty sides:
    /// glyph 0 is 0x0, glyph 1 is 37x53 and glyph 59 is 0x16.
    /// </summary>
    static (int, int)[] Glyphs(string set) => set switch
    {
        "one space" => new[] { (11, 56) },
        "one empty glyph" => new[] { (0, 0) },
        "space and one letter" => new[] { (11, 56), (35, 40) },
        "latin letters then a glyph taller than the size" => Enumerable.Repeat((30, 42), 95).Append((63, 64)).ToArray(),
        "a glyph wider than the rest together" => new[] { (20, 20), (300, 30), (20, 20) },
        "hundreds of mixed sizes" => Enumerable.Range(0, 700).Select(i => (i * 37 % 59, i * 53 % 61)).ToArray(),
        _ => throw new ArgumentException(set),
    };

    /// <summary>
    /// Only the first Placed entries are checked, so placed glyphs must be a leading run of the
    /// list.
    /// </summary>
    static void NoOverlapInside(GlyphAtlas.Layout layout, (int W, int H)[] glyphs, int pad)
    {
        var boxes = new List<(int X0, int Y0, int X1, int Y1)>();
        for (int i = 0; i < layout.Placed; i++)
        {
            var (x, y) = layout.Places[i];
            // With a pad of 1, an 11x56 glyph at 5,5 takes the box from 4,4 to 17,62. Boxes may
            // touch but not overlap.
            var box = (x - pad, y - pad, x + glyphs[i].W + pad, y + glyphs[i].H + pad);
            Assert.True(box.Item1 >= 0 && box.Item2 >= 0 && box.Item3 <= layout.Width && box.Item4 <= layout.Height,
                $"glyph {i} at {x},{y} ({glyphs[i].W}x{glyphs[i].H}) is outside the {layout.Width}x{layout.Height} atlas");
            foreach (var b in boxes)
                Assert.False(box.Item1 < b.X1 && b.X0 < box.Item3 && box.Item2 < b.Y1 && b.Y0 < box.Item4, $"glyph {i} lies over another");
            boxes.Add(box);
        }
    }

    [Theory]
    [InlineData("one space")]
    [InlineData("one empty glyph")]
    [InlineData("space and one letter")]
    [InlineData("latin letters then a glyph taller than the size")]
    [InlineData("a glyph wider than the rest together")]
    [InlineData("hundreds of mixed sizes")]
    public void Every_glyph_gets_a_place_of_its_own_inside_the_atlas(string set)
    {
        var glyphs = Glyphs(set);
        var layout = GlyphAtlas.Arrange(glyphs);
        Assert.Equal(glyphs.Length, layout.Placed);
        NoOverlapInside(layout, glyphs, GlyphAtlas.Padding);
        // about square, not one long strip
        Assert.InRange(layout.Height, 1, layout.Width);
    }

    [Fact]
    public void Glyphs_beyond_the_largest_atlas_are_left_out_and_the_rest_stay_inside()
    {
        var glyphs = Enumerable.Repeat((56, 56), 40).ToArray();
        // Forty glyphs of 56x56 cover 125440 pixels, while 256x256 has 65536, so they cannot all
        // fit.
        var layout = GlyphAtlas.Arrange(glyphs, maxSide: 256);
        Assert.Equal(256, layout.Width);
        Assert.InRange(layout.Placed, 1, 39);
        NoOverlapInside(layout, glyphs, GlyphAtlas.Padding);
    }
}
