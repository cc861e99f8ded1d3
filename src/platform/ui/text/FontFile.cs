namespace Platform;

/// <summary>
/// What text layout needs from a TrueType/OpenType font file, read without a graphics device: which
/// characters it has (cmap formats 4 and 12) and how far each one advances (hmtx). Sizes follow the
/// window's rasteriser: a font drawn at size S is scaled so that ascender minus descender is S pixels,
/// so a layout computed here puts every glyph where the window draws it.
/// </summary>
public sealed class FontFile
{
    readonly Dictionary<int, int> glyphOf = new();
    readonly ushort[] advances;
    readonly float unitsPerPixelHeight;

    public string Path { get; }
    public string Name => System.IO.Path.GetFileName(Path);
    public int UnitsPerEm { get; }
    /// <summary>Usual weight class from the OS/2 table (400 regular, 700 bold); 400 when the table is missing.</summary>
    public int Weight { get; }
    public IReadOnlyCollection<int> Codepoints => glyphOf.Keys;
    /// <summary>Ascender minus descender in ems: what one unit of drawn size spans.</summary>
    public float HeightPerEm => unitsPerPixelHeight / UnitsPerEm;
    /// <summary>The ascender in ems: where the baseline sits below the top of a line.</summary>
    public float AscentPerEm { get; }

    FontFile(string path, byte[] data)
    {
        Path = path;
        int U16(int o) => o + 1 < data.Length ? (data[o] << 8) | data[o + 1] : throw new InvalidDataException("table runs past the end of the file");
        short S16(int o) => (short)U16(o);
        uint U32(int o) => o + 3 < data.Length ? (uint)((data[o] << 24) | (data[o + 1] << 16) | (data[o + 2] << 8) | data[o + 3]) : throw new InvalidDataException("table runs past the end of the file");
        if (data.Length < 12) throw new InvalidDataException("too short for a font");
        uint tag = U32(0);
        if (tag == 0x74746366) throw new InvalidDataException("a font collection (TTC), not one font");
        int numTables = U16(4);
        var tables = new Dictionary<string, int>();
        for (int i = 0; i < numTables; i++)
        {
            int rec = 12 + i * 16;
            var name = System.Text.Encoding.ASCII.GetString(data, rec, 4);
            tables[name] = (int)U32(rec + 8);
        }
        int Table(string name) => tables.TryGetValue(name, out var o) ? o : throw new InvalidDataException($"no {name} table");

        int head = Table("head");
        UnitsPerEm = U16(head + 18);
        if (UnitsPerEm <= 0) throw new InvalidDataException("units per em is zero");
        int hhea = Table("hhea");
        int ascender = S16(hhea + 4), descender = S16(hhea + 6);
        int numberOfHMetrics = U16(hhea + 34);
        unitsPerPixelHeight = ascender - descender;
        if (unitsPerPixelHeight <= 0) unitsPerPixelHeight = UnitsPerEm;
        AscentPerEm = (float)ascender / UnitsPerEm;
        Weight = tables.TryGetValue("OS/2", out var os2) ? U16(os2 + 4) : 400;

        int maxp = Table("maxp");
        int numGlyphs = U16(maxp + 4);
        int hmtx = Table("hmtx");
        advances = new ushort[Math.Max(numGlyphs, numberOfHMetrics)];
        ushort last = 0;
        for (int g = 0; g < advances.Length; g++)
        {
            if (g < numberOfHMetrics) last = (ushort)U16(hmtx + g * 4);
            advances[g] = last; // glyphs past the last metric share its advance
        }

        int cmap = Table("cmap");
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
        if (best < 0) throw new InvalidDataException("no Unicode character map (format 4 or 12)");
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
                    if (glyph != 0 && glyph < advances.Length) glyphOf[c] = glyph;
                }
            }
        }
        else
        {
            uint groups = U32(best + 12);
            for (uint g = 0; g < groups; g++)
            {
                int rec = best + 16 + (int)g * 12;
                uint start = U32(rec), end = U32(rec + 4), first = U32(rec + 8);
                for (uint c = start; c <= end && c < 0x110000; c++)
                {
                    uint glyph = first + (c - start);
                    if (glyph != 0 && glyph < advances.Length) glyphOf[(int)c] = (int)glyph;
                }
            }
        }
    }

    /// <summary>Reads a font file; a file that is no single TrueType/OpenType font throws <see cref="InvalidDataException"/>.</summary>
    public static FontFile Read(string path)
    {
        try
        {
            return new FontFile(path, File.ReadAllBytes(path));
        }
        catch (IndexOutOfRangeException)
        {
            throw new InvalidDataException("a table runs past the end of the file");
        }
    }

    public bool Has(int codepoint) => glyphOf.ContainsKey(codepoint);

    /// <summary>How far the pen moves after this character at the given size, in pixels; 0 when the font lacks it.</summary>
    public float Advance(int codepoint, float size) =>
        glyphOf.TryGetValue(codepoint, out var g) ? advances[g] * size / unitsPerPixelHeight : 0f;
}
