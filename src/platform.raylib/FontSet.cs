using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Platform;
using RlColor = Raylib_cs.Color;

namespace Platform.RaylibHost;

/// <summary>
/// Text drawing for every language the game offers. raylib reads one TTF/OTF per font and no single
/// system font covers Latin, Cyrillic, Vietnamese, Chinese, Japanese, Korean and Thai, so several
/// fonts are loaded (found through fontconfig) and each character is drawn with the first font
/// whose character map has it.
/// </summary>
public sealed class FontSet : IDisposable
{
    static readonly NamedLog log = Log.For("Fonts");
    readonly List<(Font font, HashSet<int> covers, string file)> fonts = new();
    readonly Dictionary<int, int> pick = new();
    Font fallback;
    public const int BaseSize = 56;

    /// <summary>Font files in order of preference: bold Latin first, then CJK, Hangul, Thai.</summary>
    static readonly string[][] wanted =
    {
        new[] { "DejaVuSans-Bold.ttf", "DejaVuSans.ttf" },
        new[] { "DejaVuSans.ttf" }, // symbols the bold face lacks (gear, check marks, arrows)
        new[] { "DroidSansFallbackFull.ttf", "DroidSansFallback.ttf" },
        new[] { "NanumGothicBold.ttf", "NanumGothic.ttf", "NanumBarunGothicBold.ttf" },
        new[] { "Loma-Bold.ttf", "Garuda-Bold.ttf", "Loma.ttf", "Garuda.ttf", "Kinnari-Bold.ttf", "Norasi.ttf", "TlwgTypist.ttf" },
    };

    public FontSet(IEnumerable<int> codepoints)
    {
        fallback = Raylib.GetFontDefault();
        var needed = new HashSet<int>(codepoints);
        for (int c = 32; c < 127; c++) needed.Add(c);
        var files = FindFontFiles();
        foreach (var group in wanted)
        {
            string? file = null;
            foreach (var name in group)
                if (files.TryGetValue(name, out var f)) { file = f; break; }
            if (file == null)
            {
                log.Warning($"no font among {string.Join(", ", group)}; those characters draw with another font");
                continue;
            }
            HashSet<int> cmap;
            try { cmap = TrueTypeCmap.Read(file); }
            catch (Exception ex) { log.Warning($"cannot read the character map of {file}: {ex.Message}"); continue; }
            var mine = needed.Where(cp => cmap.Contains(cp) && !pick.ContainsKey(cp)).OrderBy(x => x).ToArray();
            if (mine.Length == 0) continue;
            var font = Raylib.LoadFontEx(file, BaseSize, mine, mine.Length);
            if (font.GlyphCount <= 0) { log.Warning($"raylib could not load {file}"); continue; }
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            fonts.Add((font, new HashSet<int>(mine), file));
            foreach (var cp in mine) pick[cp] = fonts.Count - 1;
            log.Info($"font {Path.GetFileName(file)}: {mine.Length} characters");
        }
        var missing = needed.Count(cp => !pick.ContainsKey(cp) && cp > 32);
        if (fonts.Count == 0) log.Warning("no system font found; text draws with raylib's built-in font (Latin only)");
        else if (missing > 0) log.Warning($"{missing} characters have no font and draw as '?'");
    }

    static Dictionary<string, string> FindFontFiles()
    {
        var map = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        try
        {
            var psi = new ProcessStartInfo("fc-list", "--format=%{file}\\n") { RedirectStandardOutput = true, UseShellExecute = false, RedirectStandardError = true };
            using var p = Process.Start(psi)!;
            var output = p.StandardOutput.ReadToEnd();
            p.WaitForExit(5000);
            foreach (var line in output.Split('\n', StringSplitOptions.RemoveEmptyEntries))
            {
                var name = Path.GetFileName(line.Trim());
                if (name.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || name.EndsWith(".otf", StringComparison.OrdinalIgnoreCase))
                    map.TryAdd(name, line.Trim());
            }
        }
        catch (Exception ex)
        {
            log.Warning($"fontconfig is not available ({ex.Message}); looking in /usr/share/fonts");
            if (Directory.Exists("/usr/share/fonts"))
                foreach (var f in Directory.EnumerateFiles("/usr/share/fonts", "*.ttf", SearchOption.AllDirectories))
                    map.TryAdd(Path.GetFileName(f), f);
        }
        return map;
    }

    (Font font, float scale) FontFor(int cp, float size)
    {
        if (pick.TryGetValue(cp, out var i)) return (fonts[i].font, size / BaseSize);
        if (fonts.Count > 0) return (fonts[0].font, size / BaseSize);
        return (fallback, size / fallback.BaseSize);
    }

    static bool IsMark(int cp) =>
        cp < 0x10000 && System.Globalization.CharUnicodeInfo.GetUnicodeCategory((char)cp) is System.Globalization.UnicodeCategory.NonSpacingMark or System.Globalization.UnicodeCategory.EnclosingMark;

    static unsafe float Advance(Font f, int cp, float scale)
    {
        // combining marks (Thai vowels and tones, Vietnamese accents written apart) sit on the letter before
        if (IsMark(cp)) return 0;
        int idx = Raylib.GetGlyphIndex(f, cp);
        var g = f.Glyphs[idx];
        float adv = g.AdvanceX != 0 ? g.AdvanceX : f.Recs[idx].Width;
        return adv * scale;
    }

    public float Measure(ReadOnlySpan<char> text, float size)
    {
        float w = 0;
        foreach (var r in EnumerateRunes(text))
        {
            var (f, s) = FontFor(r, size);
            w += Advance(f, r, s) + (IsMark(r) ? 0 : size * 0.02f);
        }
        return w;
    }

    static List<int> EnumerateRunes(ReadOnlySpan<char> text)
    {
        var list = new List<int>(text.Length);
        foreach (var r in text.EnumerateRunes()) list.Add(r.Value);
        return list;
    }

    public void Draw(ReadOnlySpan<char> text, Vector2 pos, float size, RlColor color)
    {
        float x = pos.X;
        foreach (var cp in EnumerateRunes(text))
        {
            var (f, s) = FontFor(cp, size);
            if (cp != ' ') Raylib.DrawTextCodepoint(f, cp, new Vector2(x, pos.Y), size, color);
            x += Advance(f, cp, s) + (IsMark(cp) ? 0 : size * 0.02f);
        }
    }

    public void Dispose()
    {
        foreach (var f in fonts) Raylib.UnloadFont(f.font);
        fonts.Clear();
    }
}

/// <summary>Reads which characters a TrueType/OpenType font has (cmap formats 4 and 12).</summary>
public static class TrueTypeCmap
{
    public static HashSet<int> Read(string file)
    {
        var data = File.ReadAllBytes(file);
        var set = new HashSet<int>();
        int U16(int o) => (data[o] << 8) | data[o + 1];
        uint U32(int o) => (uint)((data[o] << 24) | (data[o + 1] << 16) | (data[o + 2] << 8) | data[o + 3]);
        int numTables = U16(4);
        int cmap = -1;
        for (int i = 0; i < numTables; i++)
        {
            int rec = 12 + i * 16;
            if (data[rec] == 'c' && data[rec + 1] == 'm' && data[rec + 2] == 'a' && data[rec + 3] == 'p') { cmap = (int)U32(rec + 8); break; }
        }
        if (cmap < 0) throw new InvalidDataException("no cmap table");
        int n = U16(cmap + 2);
        int best = -1, bestFormat = 0;
        for (int i = 0; i < n; i++)
        {
            int rec = cmap + 4 + i * 8;
            int platform = U16(rec), encoding = U16(rec + 2);
            int off = cmap + (int)U32(rec + 4);
            int format = U16(off);
            bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode) continue;
            if (format == 12 && bestFormat != 12) { best = off; bestFormat = 12; }
            else if (format == 4 && bestFormat == 0) { best = off; bestFormat = 4; }
        }
        if (best < 0) throw new InvalidDataException("no Unicode character map");
        if (bestFormat == 4)
        {
            int segX2 = U16(best + 6);
            int ends = best + 14, starts = ends + segX2 + 2, deltas = starts + segX2, ranges = deltas + segX2;
            for (int s = 0; s < segX2 / 2; s++)
            {
                int end = U16(ends + s * 2), start = U16(starts + s * 2);
                int delta = U16(deltas + s * 2), rangeOff = U16(ranges + s * 2);
                for (int c = start; c <= end && c != 0xFFFF; c++)
                {
                    int glyph;
                    if (rangeOff == 0) glyph = (c + delta) & 0xFFFF;
                    else
                    {
                        int at = ranges + s * 2 + rangeOff + (c - start) * 2;
                        glyph = at + 1 < data.Length ? U16(at) : 0;
                        if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                    }
                    if (glyph != 0) set.Add(c);
                }
            }
        }
        else
        {
            uint groups = U32(best + 12);
            for (uint g = 0; g < groups; g++)
            {
                int rec = best + 16 + (int)g * 12;
                uint start = U32(rec), end = U32(rec + 4);
                for (uint c = start; c <= end && c < 0x110000; c++) set.Add((int)c);
            }
        }
        return set;
    }
}
