using System.Numerics;
using Raylib_cs;
using Platform;
using RlColor = Raylib_cs.Color;

namespace Platform.RaylibHost;

/// <summary>
/// The glyph atlases of the interface's fonts: one raylib font per face of <see cref="SystemFonts"/>
/// (raylib reads one TTF/OTF per font), each holding the characters of the game's repertoire that the
/// face has. Text is laid out by <see cref="TextLayout"/> with the same faces read from the same files,
/// and drawn here glyph by glyph at the places the layout gave. A face's atlas is built when the first
/// line laid out in it is drawn, in that same frame: a game in English never rasterises its Chinese,
/// Korean and Thai faces (most of the glyphs of the launch), and a switch to one of those languages
/// still shows its letters at once.
/// </summary>
public sealed class FontSet : IDisposable
{
    static readonly NamedLog log = Log.For("Fonts");
    public const int BaseSize = 56;

    readonly SystemFonts metrics;
    readonly GlyphRepertoire repertoire;
    readonly Font?[] fonts;
    readonly HashSet<int>[] loaded;
    // the faces a drawn line has used: only their atlases are built
    readonly bool[] wanted;
    readonly Font fallback;
    int version = -1;

    public FontSet(SystemFonts metrics, GlyphRepertoire repertoire)
    {
        this.metrics = metrics;
        this.repertoire = repertoire;
        fonts = new Font?[metrics.FaceCount];
        loaded = new HashSet<int>[metrics.FaceCount];
        for (int i = 0; i < loaded.Length; i++) loaded[i] = new HashSet<int>();
        wanted = new bool[metrics.FaceCount];
        fallback = Raylib.GetFontDefault();
    }

    /// <summary>Whether the face's atlas has been built (a line laid out in it has been drawn).</summary>
    public bool HasAtlas(int face) => face >= 0 && face < fonts.Length && fonts[face] != null;

    public IFontMetrics Metrics => metrics;
    public GlyphRepertoire Repertoire => repertoire;

    /// <summary>Rebuilds the atlases in use that lack characters added to the repertoire since the last frame.</summary>
    public void CatchUp()
    {
        if (repertoire.Version == version) return;
        version = repertoire.Version;
        int[][]? plan = null;
        for (int f = 0; f < fonts.Length; f++)
            if (wanted[f]) Build(f, plan ??= repertoire.PlanAtlas(metrics));
    }

    /// <summary>The face's atlas, built now if no line has used the face before.</summary>
    Font? Face(int face)
    {
        if (fonts[face] is { } font) return font;
        if (wanted[face]) return null; // tried: the face has none of the repertoire, or its file failed
        wanted[face] = true;
        Build(face, repertoire.PlanAtlas(metrics));
        return fonts[face];
    }

    void Build(int f, int[][] plan)
    {
        if (plan[f].Length == 0 || plan[f].All(loaded[f].Contains)) return;
        var file = metrics.Faces[f].Path;
        // not raylib's own font loader: its atlas can come out smaller than the glyphs it writes into it
        if (GlyphAtlas.Load(file, BaseSize, plan[f], out int placed) is not { } font) { log.Warning($"raylib could not load {file}"); return; }
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        if (fonts[f] is { } old) Raylib.UnloadFont(old);
        fonts[f] = font;
        loaded[f] = new HashSet<int>(plan[f].Take(placed));
        if (placed < plan[f].Length) log.Warning($"font {metrics.FaceName(f)}: {plan[f].Length - placed} of {plan[f].Length} characters found no room in the atlas");
        log.Info($"font {metrics.FaceName(f)}: {placed} characters, atlas {font.Texture.Width}x{font.Texture.Height}");
    }

    /// <summary>
    /// Draws one laid-out line with its top-left corner at <paramref name="at"/>; <paramref name="scale"/>
    /// stretches a line laid out at another size to this one; <paramref name="tinted"/> draws coloured
    /// spans in their own colour (not the outline passes).
    /// </summary>
    public void DrawLine(TextLine line, Vector2 at, float size, RlColor color, float scale = 1f, bool tinted = false)
    {
        foreach (var g in line.Glyphs)
        {
            var c = tinted && g.Tint is { } t ? new RlColor((byte)Math.Clamp(t.r * 255f, 0, 255), (byte)Math.Clamp(t.g * 255f, 0, 255), (byte)Math.Clamp(t.b * 255f, 0, 255), (byte)Math.Clamp(t.a * color.A, 0, 255)) : color;
            if (g.Codepoint is ' ' or 0xA0 or 0x3000 || TextLayout.IsInvisible(g.Codepoint)) continue;
            var pos = new Vector2(at.X + g.X * scale, at.Y);
            if (g.Face >= 0 && Face(g.Face) is { } font && loaded[g.Face].Contains(g.Codepoint))
                Raylib.DrawTextCodepoint(font, g.Codepoint, pos + new Vector2(0, metrics.BaselineShift(g.Face) * size), size * metrics.SizeScale(g.Face), c);
            else
            {
                // not in an atlas yet (the next frame has it) or in no font at all
                if (g.Face >= 0) repertoire.Add(g.Codepoint);
                Raylib.DrawTextCodepoint(fonts.Length > 0 && fonts[0] is { } f0 ? f0 : fallback, '?', pos, size, c);
            }
        }
    }

    /// <summary>
    /// Queues one laid-out line as one quad per glyph for the outlined-label shader (see
    /// <see cref="OutlinedLabels"/>), which draws the fill and an outline of <paramref name="outline"/>
    /// pixels in the same pass. Each quad is the glyph's padded cell grown by the outline, and tells the
    /// shader its cell and the outline's reach in atlas pixels, so nothing outside the cell is read.
    /// </summary>
    public unsafe void QueueOutlined(TextLine line, Vector2 at, float size, float outline, float scale = 1f)
    {
        var glyphs = line.Glyphs;
        for (int i = 0; i < glyphs.Length; i++)
        {
            var g = glyphs[i];
            if (g.Codepoint is ' ' or 0xA0 or 0x3000 || TextLayout.IsInvisible(g.Codepoint)) continue;
            var pos = new Vector2(at.X + g.X * scale, at.Y);
            if (g.Face >= 0 && Face(g.Face) is { } font && loaded[g.Face].Contains(g.Codepoint))
                Quad(font, g.Codepoint, pos + new Vector2(0, metrics.BaselineShift(g.Face) * size), size * metrics.SizeScale(g.Face), outline);
            else
            {
                if (g.Face >= 0) repertoire.Add(g.Codepoint);
                Quad(fonts.Length > 0 && fonts[0] is { } f0 ? f0 : fallback, '?', pos, size, outline);
            }
        }
    }

    static unsafe void Quad(Font font, int codepoint, Vector2 pos, float fontSize, float outline)
    {
        int index = Raylib.GetGlyphIndex(font, codepoint);
        var rec = font.Recs[index];
        var glyph = font.Glyphs[index];
        float k = fontSize / font.BaseSize, pad = font.GlyphPadding;
        // the same cell raylib draws a glyph in, grown by the outline on every side
        float cellW = Math.Min(rec.Width + 2 * pad, 255), cellH = Math.Min(rec.Height + 2 * pad, 255);
        float reach = Math.Clamp(MathF.Round(outline / k * 256f) / 256f, 0f, 255f);
        outline = reach * k;
        float x0 = pos.X + (glyph.OffsetX - pad) * k - outline, y0 = pos.Y + (glyph.OffsetY - pad) * k - outline;
        float x1 = x0 + cellW * k + 2 * outline, y1 = y0 + cellH * k + 2 * outline;
        float tw = font.Texture.Width, th = font.Texture.Height;
        float u0 = (rec.X - pad - reach) / tw, v0 = (rec.Y - pad - reach) / th;
        float u1 = (rec.X - pad + cellW + reach) / tw, v1 = (rec.Y - pad + cellH + reach) / th;
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(font.Texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        // the colour is no colour here: it tells the shader the cell and the outline's reach (in
        // 256ths of an atlas pixel), which is all it needs to read nothing outside the cell
        int fine = (int)(reach * 256f);
        Rlgl.Color4ub((byte)cellW, (byte)cellH, (byte)(fine >> 8), (byte)(fine & 255));
        Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(x0, y0);
        Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(x0, y1);
        Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(x1, y1);
        Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(x1, y0);
        Rlgl.End();
    }

    public void Dispose()
    {
        for (int f = 0; f < fonts.Length; f++)
            if (fonts[f] is { } font) { Raylib.UnloadFont(font); fonts[f] = null; }
    }
}
