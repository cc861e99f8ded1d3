using Raylib_cs;
using Platform;

namespace Platform.RaylibHost;

/// <summary>
/// One face's glyph atlas, built here rather than by raylib's font loader. raylib sizes its atlas from
/// the glyphs' summed widths alone and checks for room only when it starts a new row: a face that holds
/// one narrow character of the repertoire (the Chinese face has only the space of the Latin letters) got
/// a 64x32 atlas for a glyph 56 pixels tall, and raylib wrote the rest of that glyph past the end of
/// the atlas's memory. The heap was corrupt from then on and the process aborted in a later allocation.
/// A glyph taller than the font size (DejaVu's U+0489 is 64 pixels at 56) in raylib's last row overran
/// it the same way. Here every glyph's place is worked out first, the atlas is made as large as those
/// places need, and the pixels are copied through bounds-checked spans.
/// </summary>
static class GlyphAtlas
{
    static readonly NamedLog log = Log.For("Fonts");

    /// <summary>Clear pixels round each glyph: raylib draws a glyph with this margin so that filtering at
    /// fractional positions and sizes never reaches into a neighbour.</summary>
    public const int Padding = 4;

    /// <summary>The largest atlas side asked of the graphics driver.</summary>
    public const int MaxSide = 8192;

    /// <summary>Where each glyph's pixels go; glyphs from <see cref="Placed"/> on found no room.</summary>
    public sealed record Layout(int Width, int Height, (int X, int Y)[] Places, int Placed);

    /// <summary>
    /// Shelves of glyphs side by side, each shelf as tall as its tallest glyph, every glyph inside a
    /// clear margin of <paramref name="padding"/>. The width is the power of two that makes the atlas
    /// about square; the height is exactly what the shelves take.
    /// </summary>
    public static Layout Arrange(ReadOnlySpan<(int Width, int Height)> glyphs, int padding = Padding, int maxSide = MaxSide)
    {
        long area = 0;
        int widest = 0;
        foreach (var (w, h) in glyphs)
        {
            area += (long)(Math.Max(0, w) + 2 * padding) * (Math.Max(0, h) + 2 * padding);
            widest = Math.Max(widest, Math.Max(0, w) + 2 * padding);
        }
        int width = 16;
        while (width < maxSide && ((long)width * width < area || width < widest)) width *= 2;
        while (true)
        {
            var layout = Shelve(glyphs, padding, width, maxSide);
            // shelves waste their ends, so the first guess can come out tall; a wider atlas is squarer
            if (width >= maxSide || layout.Height <= width) return layout;
            width *= 2;
        }
    }

    static Layout Shelve(ReadOnlySpan<(int Width, int Height)> glyphs, int padding, int width, int maxSide)
    {
        var places = new (int X, int Y)[glyphs.Length];
        int x = 0, y = 0, shelf = 0, placed = 0;
        for (; placed < glyphs.Length; placed++)
        {
            int w = Math.Max(0, glyphs[placed].Width) + 2 * padding, h = Math.Max(0, glyphs[placed].Height) + 2 * padding;
            if (w > width) break;
            if (x + w > width) { y += shelf; x = 0; shelf = 0; }
            if (y + h > maxSide) break;
            places[placed] = (x + padding, y + padding);
            x += w;
            shelf = Math.Max(shelf, h);
        }
        return new Layout(width, Math.Max(1, y + shelf), places, placed);
    }

    /// <summary>
    /// Reads <paramref name="codepoints"/> of a font file at <paramref name="size"/> pixels into a raylib
    /// font (its glyphs, rectangles and atlas texture owned by raylib: <see cref="Raylib.UnloadFont"/>
    /// frees them). <paramref name="placed"/> says how many of the characters, in order, have pixels in
    /// the atlas. None when the file cannot be read or the atlas cannot be uploaded.
    /// </summary>
    public static unsafe Font? Load(string file, int size, int[] codepoints, out int placed)
    {
        placed = 0;
        if (codepoints.Length == 0) return null;
        byte[] bytes;
        try { bytes = File.ReadAllBytes(file); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warning($"cannot read the font {file}: {ex.Message}");
            return null;
        }
        int count = codepoints.Length;
        GlyphInfo* glyphs;
        fixed (byte* data = bytes)
        fixed (int* cps = codepoints)
            glyphs = Raylib.LoadFontData(data, bytes.Length, size, cps, count, FontType.Default);
        if (glyphs == null) return null;

        var sizes = new (int Width, int Height)[count];
        for (int i = 0; i < count; i++)
        {
            var img = glyphs[i].Image;
            // a character with no outline (a format mark) has no pixels; it still takes a place
            bool drawable = img.Data != null && img.Format == PixelFormat.UncompressedGrayscale;
            sizes[i] = drawable ? (Math.Max(0, img.Width), Math.Max(0, img.Height)) : (0, 0);
        }
        var layout = Arrange(sizes);
        int width = layout.Width, height = layout.Height;

        // grey and alpha, as raylib's own font atlases are: white ink whose alpha is the glyph's coverage
        int atlasBytes = checked(width * height * 2);
        var pixels = (byte*)Raylib.MemAlloc((uint)atlasBytes);
        var recs = (Rectangle*)Raylib.MemAlloc((uint)(count * sizeof(Rectangle)));
        if (pixels == null || recs == null)
        {
            Raylib.MemFree(pixels);
            Raylib.MemFree(recs);
            Raylib.UnloadFontData(glyphs, count);
            log.Warning($"no memory for a {width}x{height} atlas of {Path.GetFileName(file)}");
            return null;
        }
        var atlas = new Span<byte>(pixels, atlasBytes);
        atlas.Clear();
        for (int i = 0; i < atlasBytes; i += 2) atlas[i] = 255;
        for (int i = 0; i < count; i++)
        {
            if (i >= layout.Placed) { recs[i] = default; continue; }
            var (x, y) = layout.Places[i];
            var (w, h) = sizes[i];
            recs[i] = new Rectangle(x, y, w, h);
            if (w == 0 || h == 0) continue;
            var glyph = new ReadOnlySpan<byte>(glyphs[i].Image.Data, w * h);
            for (int row = 0; row < h; row++)
            {
                var to = atlas.Slice(((y + row) * width + x) * 2, w * 2);
                var from = glyph.Slice(row * w, w);
                for (int col = 0; col < w; col++) to[col * 2 + 1] = from[col];
            }
        }
        var image = new Image { Data = pixels, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.MemFree(pixels);
        if (texture.Id == 0)
        {
            Raylib.MemFree(recs);
            Raylib.UnloadFontData(glyphs, count);
            log.Warning($"the {width}x{height} atlas of {Path.GetFileName(file)} could not be uploaded");
            return null;
        }
        placed = layout.Placed;
        return new Font { BaseSize = size, GlyphCount = count, GlyphPadding = Padding, Texture = texture, Recs = recs, Glyphs = glyphs };
    }
}
