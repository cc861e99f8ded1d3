/*
 * Checks how the machine's installed fonts are read and how one face is picked for a whole line of
 * text. The tests share one lazily built SystemFonts, so the search for fonts runs once, while
 * damaged files are written to a temporary folder that belongs to a single test case. Most
 * expectations name particular font files, so they hold only where those packages are installed.
 */
using Platform;

namespace Platform.Tests;

/// <summary>
/// The font files of the machine, read as the window reads them (the play command's set-up installs
/// the packages: DejaVu, Droid Sans Fallback, Nanum, the Thai fonts).
/// </summary>
public sealed class FontFileTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each case gets its own folder and Dispose
    /// deletes only that one.
    /// </summary>
    readonly string folder = Directory.CreateTempSubdirectory("fonts").FullName;
    static readonly Lazy<SystemFonts> system = new(SystemFonts.Find);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void The_bold_latin_face_has_letters_with_advances_that_grow_with_the_size()
    {
        var fonts = system.Value;
        var face = fonts.Faces.First(f => f.Name == "DejaVuSans-Bold.ttf");
        Assert.True(face.Has('A') && face.Has('Ж') && face.Has('ệ'));
        // 0xAC00 is the Hangul syllable 가, so this face cannot serve Korean text and another one
        // has to be chosen.
        Assert.False(face.Has(0xAC00));
        Assert.True(face.Weight >= 700);
        float a20 = face.Advance('W', 20), a40 = face.Advance('W', 40);
        Assert.InRange(a20, 10f, 25f);
        // Advances scale linearly with the size: doubling 20 to 40 must double the width, to three
        // decimals.
        Assert.Equal(2 * a20, a40, 3);
        Assert.True(face.Advance('i', 20) < a20);
    }

    [Theory]
    [InlineData("상점 가방 100", "Nanum")]
    [InlineData("ショップ 設定", "DroidSansFallback")]
    [InlineData("ร้านค้า 100", "Loma")]
    [InlineData("МАГАЗИН BOUTIQUE CỬA HÀNG", "DejaVuSans-Bold")]
    public void Each_script_gets_one_face_for_the_whole_line(string text, string face)
    {
        var fonts = system.Value;
        // The box is far wider than these texts, so they stay on one line and Assert.Single also
        // proves that nothing wrapped.
        var line = Assert.Single(TextLayout.Lay(text, new TextBox(4000, 100, 30), fonts).Lines);
        // A negative face index means that no single face covers the line; checking it first gives
        // a readable failure before the index is used for a name.
        Assert.True(line.Face >= 0, $"no face has all of '{text}'");
        Assert.StartsWith(face, fonts.FaceName(line.Face), StringComparison.Ordinal);
    }

    [Fact]
    public void A_collection_or_a_cut_file_is_refused_with_a_reason()
    {
        var ttc = Path.Combine(folder, "fonts.ttc");
        // The escapes are all below 0x80, so each becomes one byte in the u8 literal and the ttcf
        // tag is followed by eight header bytes, then zero padding.
        File.WriteAllBytes(ttc, "ttcf\0\u0001\0\0\0\0\0\u0002"u8.ToArray().Concat(new byte[64]).ToArray());
        Assert.Contains("collection", Assert.Throws<InvalidDataException>(() => FontFile.Read(ttc)).Message);

        var real = system.Value.Faces[0].Path;
        var cut = Path.Combine(folder, "cut.ttf");
        // The first 400 bytes of a real font keep a genuine beginning, so the refusal has to come
        // from the data that is missing.
        File.WriteAllBytes(cut, File.ReadAllBytes(real).AsSpan(0, 400).ToArray());
        Assert.Throws<InvalidDataException>(() => FontFile.Read(cut));
    }

    [Fact]
    public void Without_the_korean_face_hangul_falls_back_to_the_face_that_has_it()
    {
        // The keys are file names, so filtering on the prefix removes the Korean faces before any
        // face is built.
        var files = SystemFonts.ListFontFiles().Where(kv => !kv.Key.StartsWith("Nanum", StringComparison.Ordinal)).ToDictionary(kv => kv.Key, kv => kv.Value);
        var fonts = SystemFonts.FromFiles(files);
        Assert.DoesNotContain(fonts.Faces, f => f.Name.StartsWith("Nanum", StringComparison.Ordinal));
        Assert.Equal("DejaVuSans-Bold.ttf", fonts.FaceName(0));
        // the Chinese and Japanese face has a few syllables (가 among them), in a lighter weight
        var laid = TextLayout.Lay("가", new TextBox(4000, 100, 30), fonts);
        Assert.Empty(laid.Missing);
        Assert.StartsWith("DroidSansFallback", fonts.FaceName(laid.Lines[0].Face), StringComparison.Ordinal);
    }
}
