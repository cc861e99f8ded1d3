/*
 * Draws lines of text with FontSet into an offscreen window and compares the pixels with what
 * raylib draws from its own loader, or with a second FontSet that has already caught up. Each test
 * picks its faces, fills a repertoire, lays out a line with the same metrics and draws it. The
 * order of repertoire, drawing and CatchUp is what the later tests are about: which characters are
 * ready on which frame, and when a face's atlas is built. The faces must be installed on the
 * machine, or the tests fail with a message saying so.
 */
using System.Numerics;
using Raylib_cs;

namespace Platform.RaylibHost.Tests;

/// <summary>
/// The glyphs the interface draws: each face's atlas holds the characters of the repertoire it has,
/// however few, and a letter comes out exactly as raylib draws it from its own font loader.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class FontSetTests
{
    /// <summary>
    /// The search for installed fonts runs once, on first use, and its result is shared by the
    /// tests.
    /// </summary>
    static readonly Lazy<SystemFonts> system = new(SystemFonts.Find);
    /// <summary>
    /// Both pictures of a comparison start from this point, since a shift of one pixel would count
    /// as a difference.
    /// </summary>
    static readonly Vector2 At = new(12, 10);

    /// <summary>
    /// With a single face in the set its index is 0, which Lay checks and which lets the tests take
    /// the file from Faces[0].
    /// </summary>
    static SystemFonts OnlyFace(string name)
    {
        var face = system.Value.Faces.FirstOrDefault(f => f.Name == name);
        Assert.True(face != null, $"{name} is not installed (the play command's set-up installs it)");
        return new SystemFonts(new[] { face });
    }

    /// <summary>
    /// The box is far wider than the texts and neither wraps nor shrinks, so the line stays whole
    /// and at BaseSize, the size the reference font is loaded at. Only for a set made by OnlyFace,
    /// because the face must be 0.
    /// </summary>
    static TextLine Lay(string text, IFontMetrics fonts)
    {
        var line = Assert.Single(TextLayout.Lay(text, new TextBox(4000, 200, FontSet.BaseSize, Wrap: false, Shrink: false, Align: TextAlign.Left), fonts).Lines);
        Assert.Equal(0, line.Face);
        return line;
    }

    /// <summary>The line drawn glyph by glyph from raylib's own font of the same face and size.</summary>
    static unsafe byte[] AsRaylibDrawsIt(OffscreenWindow window, string file, TextLine line)
    {
        // raylib's loader is safe with a set this large: its atlas comes out taller than any glyph
        var set = Enumerable.Range(0x20, 0x5F).Concat(line.Glyphs.Select(g => g.Codepoint)).Distinct().Order().ToArray();
        // The set holds the 95 characters from 0x20 to 0x7E and those of the line, each once and
        // in order.
        var font = Raylib.LoadFontEx(file, FontSet.BaseSize, set, set.Length);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        try
        {
            // Checked before the reference is used, so that a broken reference fails here and is
            // not taken for a fault in FontSet.
            for (int i = 0; i < font.GlyphCount; i++)
                Assert.True(font.Recs[i].Y + font.Recs[i].Height + font.GlyphPadding <= font.Texture.Height, "the reference font itself overran its atlas");
            return window.Draw(() =>
            {
                // Each glyph's place comes from the layout, so the comparison covers the glyph
                // pictures and not raylib's own spacing. Spaces leave no mark and are skipped.
                foreach (var g in line.Glyphs)
                    if (g.Codepoint != ' ') Raylib.DrawTextCodepoint(font, g.Codepoint, At + new Vector2(g.X, 0), FontSet.BaseSize, Raylib_cs.Color.White);
            });
        }
        finally { Raylib.UnloadFont(font); }
    }

    /// <summary>
    /// Counts pixels, four bytes each, by their red byte, which is enough for white text. It guards
    /// the comparisons: two empty pictures would be equal as well.
    /// </summary>
    static int Lit(byte[] rgba)
    {
        int n = 0;
        for (int i = 0; i < rgba.Length; i += 4) if (rgba[i] > 64) n++;
        return n;
    }

    /// <summary>
    /// Red and alpha stand for the whole pixel because the text is white. No difference is
    /// tolerated, not even one step in one pixel.
    /// </summary>
    static void SamePicture(byte[] expected, byte[] actual)
    {
        Assert.Equal(expected.Length, actual.Length);
        int differ = 0;
        for (int i = 0; i < expected.Length; i += 4)
            if (expected[i] != actual[i] || expected[i + 3] != actual[i + 3]) differ++;
        Assert.True(differ == 0, $"{differ} pixels differ from raylib's own drawing");
    }

    [Theory]
    [InlineData("DejaVuSans-Bold.ttf", "Fruit Run 1280 ЖЁ Cửa")]
    [InlineData("Loma-Bold.ttf", "ร้านค้า 100")]
    [InlineData("DroidSansFallbackFull.ttf", "商店 ショップ")]
    [InlineData("NanumGothicBold.ttf", "상점 가방")]
    public void A_line_draws_as_raylib_draws_the_same_letters(string face, string text)
    {
        using var window = new OffscreenWindow(1100, 80);
        var metrics = OnlyFace(face);
        var repertoire = new GlyphRepertoire();
        repertoire.Add(text);
        using var fonts = new FontSet(metrics, repertoire);
        var line = Lay(text, metrics);

        var drawn = window.Draw(() => fonts.DrawLine(line, At, FontSet.BaseSize, Raylib_cs.Color.White));

        Assert.True(Lit(drawn) > 400, $"'{text}' left the picture nearly empty");
        SamePicture(AsRaylibDrawsIt(window, metrics.Faces[0].Path, line), drawn);
    }

    [Fact]
    public void A_face_that_has_only_the_space_of_the_latin_letters_takes_new_characters_on_the_next_frame()
    {
        // the Chinese face has none of the start-up repertoire's letters but the space
        using var window = new OffscreenWindow(300, 80);
        var metrics = OnlyFace("DroidSansFallbackFull.ttf");
        // Left without the line's characters, so the first drawing meets them unprepared.
        var repertoire = new GlyphRepertoire();
        using var fonts = new FontSet(metrics, repertoire);
        var line = Lay("商店", metrics);

        var first = window.Draw(() => fonts.DrawLine(line, At, FontSet.BaseSize, Raylib_cs.Color.White));
        // Called between the two drawings, as between two frames; the second one must then be
        // complete.
        fonts.CatchUp();
        var next = window.Draw(() => fonts.DrawLine(line, At, FontSet.BaseSize, Raylib_cs.Color.White));

        var expected = AsRaylibDrawsIt(window, metrics.Faces[0].Path, line);
        Assert.True(Lit(next) > 400, "the characters never appeared");
        // Shows that the first frame really lacked the letters; without this the test would also
        // pass if CatchUp had nothing to do.
        Assert.NotEqual(expected, first);
        SamePicture(expected, next);
    }

    [Theory]
    [InlineData("ショップ 設定", "DroidSansFallbackFull.ttf")]
    [InlineData("상점 설정", "NanumGothicBold.ttf")]
    [InlineData("ร้านค้า ตั้งค่า", "Loma-Bold.ttf")]
    public void A_face_is_built_only_when_a_line_uses_it_and_shows_real_letters_on_that_frame(string text, string face)
    {
        // a game in English that switches language: every face installed, the start-up repertoire holding both
        using var window = new OffscreenWindow(1100, 80);
        var metrics = system.Value;
        // The index in the full list of faces, to be compared with the face the layout chooses for
        // the line.
        int f = metrics.Faces.ToList().FindIndex(x => x.Name == face);
        Assert.True(f >= 0, $"{face} is not installed (the play command's set-up installs it)");
        var repertoire = new GlyphRepertoire();
        repertoire.Add("Play Shop Settings");
        repertoire.Add(text);
        using var fonts = new FontSet(metrics, repertoire);
        var latin = TextLayout.Lay("Play", new TextBox(4000, 200, FontSet.BaseSize, Wrap: false, Shrink: false, Align: TextAlign.Left), metrics).Lines[0];
        // The picture is not needed; drawing is what makes the English face's atlas get built.
        window.Draw(() => fonts.DrawLine(latin, At, FontSet.BaseSize, Raylib_cs.Color.White));
        Assert.True(fonts.HasAtlas(latin.Face), "the face of the English line was built when it was drawn");
        Assert.False(fonts.HasAtlas(f), $"{face} was built before any line used it");

        var line = Assert.Single(TextLayout.Lay(text, new TextBox(4000, 200, FontSet.BaseSize, Wrap: false, Shrink: false, Align: TextAlign.Left), metrics).Lines);
        // The layout has to pick the expected face by itself, otherwise the atlas checks would
        // look at the wrong one.
        Assert.Equal(f, line.Face);
        var drawn = window.Draw(() => fonts.DrawLine(line, At, FontSet.BaseSize, Raylib_cs.Color.White));

        Assert.True(fonts.HasAtlas(f));
        Assert.True(Lit(drawn) > 400, $"'{text}' left the picture nearly empty");
        // the letters themselves on the very frame of the switch, as a set that has long had them draws them
        using var settled = new FontSet(metrics, repertoire);
        // Drawn once to bring the face into use, then caught up, so the next drawing is the
        // settled picture to compare with.
        window.Draw(() => settled.DrawLine(line, At, FontSet.BaseSize, Raylib_cs.Color.White));
        settled.CatchUp();
        SamePicture(window.Draw(() => settled.DrawLine(line, At, FontSet.BaseSize, Raylib_cs.Color.White)), drawn);
    }
}
