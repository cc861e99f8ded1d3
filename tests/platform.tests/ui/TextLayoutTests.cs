/*
 * Checks TextLayout.Lay by laying short strings out over invented faces and inspecting the lines,
 * sizes, glyph faces and positions that come back. Nearly every test goes through the local Lay
 * helper, which builds a top-left box and supplies the shared Everything faces unless the test
 * brings its own. The alignment test calls TextLayout.Lay directly, because the helper fixes the
 * alignment. The faces hold no changing state, so sharing them between tests carries nothing over.
 * Their order and their widths are part of the expectations: changing either can alter which face
 * or line break is right.
 */
using Platform;

namespace Platform.Tests;

/// <summary>Line breaking, shrinking and the choice of face, over small made-up faces whose widths are easy to reason about.</summary>
public sealed class TextLayoutTests
{
    /// <summary>Faces that cover what their predicate says; every character is half the size wide, ideographs a whole size.</summary>
    sealed class Faces : IFontMetrics
    {
        /// <summary>
        /// The position in this array is the face number the layout reports, and earlier entries
        /// are the preferred ones.
        /// </summary>
        readonly (string name, Func<int, bool> covers)[] faces;
        public Faces(params (string, Func<int, bool>)[] faces) => this.faces = faces;
        /// <summary>
        /// The weight comes from the name alone: "cjk-regular" gives 400, while plain "latin" gives
        /// 700.
        /// </summary>
        public int Weight(int face) => faces[face].name.EndsWith("-regular", StringComparison.Ordinal) ? 400 : 700;
        public int FaceCount => faces.Length;
        public string FaceName(int face) => faces[face].name;
        public bool Covers(int face, int cp) => faces[face].covers(cp);
        /// <summary>
        /// At size 20 a Latin or Thai character is 10 wide and an ideograph 20. Hangul syllables
        /// lie above 0x2E80 but are taken out, so they stay at 10. Combining marks get 10 like any
        /// letter.
        /// </summary>
        public float Advance(int face, int cp, float size) => cp >= 0x2E80 && !(cp is >= 0xAC00 and <= 0xD7AF) ? size : size * 0.5f;
    }

    static bool Ascii(int cp) => cp is >= 0x20 and < 0x7F;
    static bool Latin(int cp) => Ascii(cp) || cp is >= 0xA0 and < 0x250 || cp is >= 0x400 and < 0x500;
    static bool Hangul(int cp) => cp is >= 0xAC00 and <= 0xD7AF;
    /// <summary>
    /// The pattern's "and" binds tighter than "or", so this is two ranges. Neither holds ASCII,
    /// which is why digits beside kana need a second face.
    /// </summary>
    static bool Cjk(int cp) => cp is >= 0x3000 and <= 0x9FFF or >= 0xFF00 and <= 0xFFEF;
    static bool Thai(int cp) => cp is >= 0x0E00 and <= 0x0E7F;

    /// <summary>
    /// Thai and Hangul also cover ASCII so that a line such as "가방 100" can stay in one face. Latin
    /// comes first, so pure ASCII text picks it although three faces would do.
    /// </summary>
    static readonly Faces Everything = new(("latin", Latin), ("thai", cp => Thai(cp) || Ascii(cp)), ("cjk", Cjk), ("hangul", cp => Hangul(cp) || Ascii(cp)));

    /// <summary>
    /// The default height of 1000 leaves width as the only limit, and shrinking is off unless a
    /// test asks for it.
    /// </summary>
    static TextLayoutResult Lay(string text, float width, float height = 1000, float size = 20, bool shrink = false, bool wrap = true, IFontMetrics? fonts = null) =>
        TextLayout.Lay(text, new TextBox(width, height, size, wrap, shrink, TextAlign.TopLeft), fonts ?? Everything);

    static string Visible(string s) => s.Replace("\u200b", "", StringComparison.Ordinal);

    [Theory]
    [InlineData("BOUTIQUE DE SKINS", 120)]
    [InlineData("Vous avez été repéré !", 130)]
    [InlineData("Удерживайте и ведите пальцем, чтобы бежать", 200)]
    [InlineData("Rate us on the store and tell us what you think!", 150)]
    public void Lines_break_between_words_and_never_inside_one(string text, float width)
    {
        var laid = Lay(text, width);
        Assert.True(laid.Lines.Count > 1, "the box is narrower than the text");
        // Splitting both sides on spaces catches a broken word, which would add a piece, and a
        // space left at a line's end, which would add an empty one.
        Assert.Equal(text.Split(' '), laid.Lines.SelectMany(l => l.Text.Split(' ')));
        // Only a line holding a single word may be wider than the box; the others get 1 px of
        // slack.
        foreach (var line in laid.Lines) Assert.True(line.Width <= width + 1f || !line.Text.Contains(' '), $"'{line.Text}' is {line.Width} wide");
        Assert.False(laid.Overflows);
    }

    [Theory]
    [InlineData("Vous avez été repéré !", "!")]
    [InlineData("Récompense : « un chapeau »", "»")]
    public void A_french_mark_after_a_space_stays_on_the_line_of_its_word(string text, string mark)
    {
        // Sweeping the width from 40 to 295 moves the break through the whole string, so the spot
        // just before the mark gets tried too.
        for (float width = 40; width < 300; width += 5)
        {
            var lines = Lay(text, width).Lines.Select(l => l.Text).ToList();
            Assert.DoesNotContain(mark, lines);
            Assert.DoesNotContain(lines, l => l.EndsWith('«'));
        }
    }

    [Fact]
    public void A_word_wider_than_its_box_shrinks_whole_and_overflows_only_when_it_may_not()
    {
        // "BOUTIQUE" is 8 x (10 + 0.4) = 83 px at size 20
        var shrunk = Lay("BOUTIQUE", 60, height: 40, shrink: true);
        // Eight half-size glyphs span four times the size, so fitting 60 px takes a size of about
        // 15 or less.
        Assert.Equal(new[] { "BOUTIQUE" }, shrunk.Lines.Select(l => l.Text));
        Assert.True(shrunk.Size < 20f);
        Assert.True(shrunk.Lines[0].Width <= 61f);
        Assert.False(shrunk.Overflows);

        var kept = Lay("BOUTIQUE", 60, height: 40, shrink: false);
        Assert.Equal(new[] { "BOUTIQUE" }, kept.Lines.Select(l => l.Text));
        Assert.True(kept.Overflows);

        var hopeless = Lay("BOUTIQUE", 10, height: 40, shrink: true);
        Assert.True(hopeless.Overflows);
        Assert.Equal(TextLayout.SmallestSize, hopeless.Size, 0.9f * TextLayout.SmallestSize);
    }

    [Fact]
    public void Text_too_tall_for_its_box_shrinks_until_its_lines_fit()
    {
        var laid = Lay("one two three four five six", 60, height: 50, shrink: true);
        Assert.False(laid.Overflows);
        // Shrinking helps twice: lines get lower, and more words fit on each. At size 20 even "one
        // two" needs 70 px, so every word has its own line.
        Assert.True(laid.Lines.Count * laid.LineHeight <= 50 + laid.Size * 0.3f);
        Assert.True(laid.Size < 20f);
    }

    [Theory]
    [InlineData("ショップで帽子を買う。次のレベルへ！", 100)]
    [InlineData("暂时没有可观看的视频，请稍后再试。", 90)]
    public void Chinese_and_Japanese_break_between_characters_but_never_before_closing_marks(string text, float width)
    {
        var laid = Lay(text, width);
        Assert.True(laid.Lines.Count > 1);
        // There are no spaces to drop at a break, so the joined lines must give back the text
        // exactly.
        Assert.Equal(text, string.Concat(laid.Lines.Select(l => l.Text)));
        foreach (var line in laid.Lines)
        {
            // Four ideographs fit in 90 px, so plain filling would leave the second text's final
            // "。" alone on a fifth line.
            Assert.DoesNotContain(line.Text[0], "。、，！？」ー");
            Assert.True(line.Width <= width + 1f, $"'{line.Text}' is {line.Width} wide");
        }
    }

    [Fact]
    public void Thai_breaks_only_at_the_zero_width_spaces_of_the_text()
    {
        var pieces = new[] { "กรอก", "รหัส", "เข้าใช้", "เพื่อ", "ปลดล็อก" };
        var laid = Lay(string.Join("\u200b", pieces), 60);
        Assert.True(laid.Lines.Count > 1);
        var lines = laid.Lines.Select(l => Visible(l.Text)).ToList();
        Assert.Equal(string.Concat(pieces), string.Concat(lines));
        // every line is made of whole pieces
        int at = 0;
        foreach (var line in lines)
        {
            var rest = line;
            while (rest.Length > 0)
            {
                // The cursor runs on across lines. A break inside a piece leaves a remainder that
                // does not start with the whole piece, and this fails.
                Assert.StartsWith(pieces[at], rest, StringComparison.Ordinal);
                rest = rest[pieces[at].Length..];
                at++;
            }
        }
        // without them the run stays whole and shrinks instead
        var whole = Lay(string.Concat(pieces), 60, height: 30, shrink: true);
        Assert.Single(whole.Lines);
    }

    [Fact]
    public void Marks_sit_on_the_letter_before_and_take_no_room()
    {
        // The faces report 10 px for a mark as well, so the widths agree only if the layout itself
        // leaves the mark's advance out.
        Assert.Equal(Lay("ก", 500).Lines[0].Width, Lay("ก้", 500).Lines[0].Width, 3);
        Assert.Equal(Lay("e", 500).Lines[0].Width, Lay("e\u0301", 500).Lines[0].Width, 3);
    }

    [Theory]
    [InlineData("가방 100", "hangul")]
    [InlineData("BOUTIQUE 100", "latin")]
    [InlineData("ร้านค้า 100", "thai")]
    [InlineData("ショップ", "cjk")]
    public void A_line_keeps_one_face_the_first_that_has_all_its_characters(string text, string face)
    {
        var line = Assert.Single(Lay(text, 500).Lines);
        Assert.Equal(face, Everything.FaceName(line.Face));
        Assert.All(line.Glyphs, g => Assert.Equal(face, Everything.FaceName(g.Face)));
    }

    [Fact]
    public void A_line_no_face_covers_whole_takes_each_character_from_the_first_face_that_has_it()
    {
        var line = Assert.Single(Lay("A漢", 500).Lines);
        // A face of -1 on the line means that no single face covers it, so each glyph's own face
        // must be read.
        Assert.Equal(-1, line.Face);
        Assert.Equal(new[] { "latin", "cjk" }, line.Glyphs.Select(g => Everything.FaceName(g.Face)));
    }

    [Fact]
    public void A_mixed_line_takes_its_other_characters_from_a_face_of_the_same_weight()
    {
        // a regular CJK face without digits, a bold and a regular Latin face
        var fonts = new Faces(("latin", Ascii), ("cjk-regular", Cjk), ("latin-regular", Ascii));
        var line = Assert.Single(Lay("レベル 12", 500, fonts: fonts).Lines);
        Assert.Equal(-1, line.Face);
        Assert.Equal(new[] { "cjk-regular", "cjk-regular", "cjk-regular", "latin-regular", "latin-regular" },
            line.Glyphs.Where(g => g.Codepoint != ' ').Select(g => fonts.FaceName(g.Face)));
    }

    [Fact]
    public void A_character_no_face_has_is_reported_and_still_takes_room()
    {
        var laid = Lay("A\u2603B", 500);
        Assert.Equal(new[] { 0x2603 }, laid.Missing);
        var glyphs = laid.Lines[0].Glyphs;
        // The unknown character keeps its glyph slot with face -1, and the next glyph must still
        // start further right.
        Assert.Equal(-1, glyphs[1].Face);
        Assert.True(glyphs[2].X > glyphs[1].X);
    }

    [Fact]
    public void Colour_tags_colour_their_span_and_never_show()
    {
        var laid = Lay("Wait <color=#9bff00>01:23</color>!", 500);
        var line = Assert.Single(laid.Lines);
        Assert.Equal("Wait 01:23!", line.Text);
        Assert.Equal(Lay("Wait 01:23!", 500).Lines[0].Width, line.Width, 3);
        Assert.True(Color.TryParseHex("#9bff00", out var green));
        // "Wait " fills glyphs 0 to 4, so the tinted "01:23" is glyphs 5 to 9 and the "!" is the
        // last one. A null tint means no tag applies.
        Assert.All(line.Glyphs.Skip(5).Take(5), g => Assert.Equal(green, g.Tint));
        Assert.All(line.Glyphs.Take(5).Append(line.Glyphs[^1]), g => Assert.Null(g.Tint));
        // other angle brackets are text
        Assert.Equal("<3 a<b", Assert.Single(Lay("<3 a<b", 500).Lines).Text);
    }

    [Theory]
    [InlineData(TextAlign.TopLeft, 0f, 0f)]
    [InlineData(TextAlign.Center, 0.5f, 0.5f)]
    [InlineData(TextAlign.BottomRight, 1f, 1f)]
    public void Lines_are_placed_by_the_alignment_of_the_box(TextAlign align, float fx, float fy)
    {
        var laid = TextLayout.Lay("AB", new TextBox(200, 100, 20, Align: align), Everything);
        var line = laid.Lines[0];
        // The factors are the share of free space put before the text: 0, a half or all of it.
        // Vertically the glyphs also sit half the difference between line height and size below
        // the line's top.
        Assert.Equal((200 - line.Width) * fx, line.X, 2);
        Assert.Equal((100 - laid.LineHeight) * fy + (laid.LineHeight - 20) / 2, line.Y, 2);
    }
}
