using System.Globalization;

namespace Platform;

/// <summary>
/// One character placed on a line. <see cref="Face"/> is -1 when no font has the character;
/// <see cref="Tint"/> is the colour a &lt;color=#RRGGBB&gt; span of the text gives it.
/// </summary>
public readonly record struct PlacedGlyph(int Codepoint, int Face, float X, Color? Tint = null);

/// <summary>A laid-out line: where it starts in its box, how wide it is, and its glyphs left to right.</summary>
public sealed class TextLine
{
    public required string Text { get; init; }
    /// <summary>The face the whole line is drawn with, or -1 when no single face has all its characters.</summary>
    public required int Face { get; init; }
    public required float X { get; init; }
    public required float Y { get; init; }
    public required float Width { get; init; }
    public required PlacedGlyph[] Glyphs { get; init; }
}

/// <summary>The rectangle and style a text is laid out in; sizes in pixels.</summary>
public readonly record struct TextBox(float Width, float Height, float FontSize, bool Wrap = true, bool Shrink = true, TextAlign Align = TextAlign.Center);

public sealed class TextLayoutResult
{
    public required float Size { get; init; }
    public required float LineHeight { get; init; }
    public required IReadOnlyList<TextLine> Lines { get; init; }
    /// <summary>The text does not fit its box even at the smallest size it may shrink to.</summary>
    public required bool Overflows { get; init; }
    /// <summary>Characters that no face has; they show as a placeholder.</summary>
    public required IReadOnlyList<int> Missing { get; init; }
    public float WidestLine => Lines.Count == 0 ? 0 : Lines.Max(l => l.Width);
}

/// <summary>
/// Lays text out the way the window draws it: lines broken only where the script allows (between
/// words at spaces, at zero-width spaces written into the text tables for Thai, which has no
/// spaces between words, and between Chinese and Japanese characters except before closing
/// punctuation), each line in one face (or, when no face has all of it, in the face with most of it
/// and faces of the same weight for the rest), shrunk step by step until it fits its box.
/// </summary>
public static class TextLayout
{
    public const float LineSpacing = 1.15f;
    /// <summary>Extra space after each character, as a fraction of the size: the bold faces read better a little apart.</summary>
    public const float Tracking = 0.02f;
    /// <summary>Text never shrinks below this many pixels; smaller than this it overflows instead.</summary>
    public const float SmallestSize = 8f;
    const float ShrinkStep = 0.9f;

    public static TextLayoutResult Lay(string text, in TextBox box, IFontMetrics fonts)
    {
        float size = box.FontSize;
        var (runes, tints) = Markup(text);
        var lines = Break(runes, tints, size, box, fonts);
        bool fits = Fits(lines, size, box);
        if (box.Shrink)
        {
            while (!fits && size * ShrinkStep >= SmallestSize)
            {
                size *= ShrinkStep;
                lines = Break(runes, tints, size, box, fonts);
                fits = Fits(lines, size, box);
            }
        }
        return Place(lines, size, box, !fits);
    }

    /// <summary>The width of one line of text drawn at <paramref name="size"/>, without breaking it.</summary>
    public static float Measure(ReadOnlySpan<char> text, float size, IFontMetrics fonts)
    {
        var runes = new List<int>(text.Length);
        foreach (var r in text.EnumerateRunes()) runes.Add(r.Value);
        return Shape(runes, null, size, fonts).width;
    }

    /// <summary>
    /// The characters of a text without its colour tags (&lt;color=#RRGGBB&gt; … &lt;/color&gt;, and &lt;b&gt; &lt;i&gt;,
    /// which the bold faces make moot), each with the colour of the span it is in. Anything else in angle
    /// brackets is text.
    /// </summary>
    static (List<int> runes, List<Color?> tints) Markup(string text)
    {
        var runes = new List<int>(text.Length);
        var tints = new List<Color?>(text.Length);
        var stack = new List<Color>();
        int i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<')
            {
                int close = text.IndexOf('>', i + 1);
                if (close > i)
                {
                    var tag = text.AsSpan(i + 1, close - i - 1);
                    if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase) && Color.TryParseHex(tag[6..].Trim('"').ToString(), out var c))
                    { stack.Add(c); i = close + 1; continue; }
                    if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase))
                    { if (stack.Count > 0) stack.RemoveAt(stack.Count - 1); i = close + 1; continue; }
                    if (tag is "b" or "/b" or "i" or "/i") { i = close + 1; continue; }
                }
            }
            var r = System.Text.Rune.GetRuneAt(text, i);
            runes.Add(r.Value);
            tints.Add(stack.Count > 0 ? stack[^1] : null);
            i += r.Utf16SequenceLength;
        }
        return (runes, tints);
    }

    static bool Fits(List<Shaped> lines, float size, in TextBox box)
    {
        foreach (var l in lines) if (l.width > box.Width + 1f) return false;
        return lines.Count * size * LineSpacing <= box.Height + size * 0.3f;
    }

    static TextLayoutResult Place(List<Shaped> lines, float size, in TextBox box, bool overflows)
    {
        float lineH = size * LineSpacing;
        float total = lines.Count * lineH;
        int a = (int)box.Align;
        int col = a % 3, row = a / 3;
        float y = row == 0 ? 0 : row == 1 ? (box.Height - total) / 2 : box.Height - total;
        var placed = new List<TextLine>(lines.Count);
        var missing = new List<int>();
        foreach (var l in lines)
        {
            float x = col == 0 ? 0 : col == 1 ? (box.Width - l.width) / 2 : box.Width - l.width;
            placed.Add(new TextLine { Text = l.text, Face = l.face, X = x, Y = y + (lineH - size) / 2, Width = l.width, Glyphs = l.glyphs });
            foreach (var g in l.glyphs) if (g.Face < 0 && !missing.Contains(g.Codepoint)) missing.Add(g.Codepoint);
            y += lineH;
        }
        return new TextLayoutResult { Size = size, LineHeight = lineH, Lines = placed, Overflows = overflows, Missing = missing };
    }

    readonly record struct Shaped(string text, int face, float width, PlacedGlyph[] glyphs);

    /// <summary>A piece that is never broken, and what separates it from the piece before (spaces, or nothing).</summary>
    readonly record struct Unit(int sepStart, int start, int end);

    static List<Shaped> Break(List<int> all, List<Color?> allTints, float size, in TextBox box, IFontMetrics fonts)
    {
        var result = new List<Shaped>();
        int paraStart = 0;
        while (paraStart <= all.Count)
        {
            int paraEnd = all.IndexOf('\n', paraStart);
            if (paraEnd < 0) paraEnd = all.Count;
            int trimmed = paraEnd > paraStart && all[paraEnd - 1] == '\r' ? paraEnd - 1 : paraEnd;
            var runes = all.GetRange(paraStart, trimmed - paraStart);
            var tints = allTints.GetRange(paraStart, trimmed - paraStart);
            paraStart = paraEnd + 1;
            var whole = Shape(runes, tints, size, fonts);
            if (!box.Wrap || whole.width <= box.Width + 1f) { result.Add(whole); continue; }
            var units = Units(runes);
            var line = new List<int>();
            var lineTints = new List<Color?>();
            foreach (var u in units)
            {
                if (line.Count == 0) { AddRange(line, lineTints, runes, tints, u.start, u.end); continue; }
                int mark = line.Count;
                AddRange(line, lineTints, runes, tints, u.sepStart, u.end);
                if (Shape(line, lineTints, size, fonts).width > box.Width + 1f)
                {
                    line.RemoveRange(mark, line.Count - mark);
                    lineTints.RemoveRange(mark, lineTints.Count - mark);
                    result.Add(Shape(line, lineTints, size, fonts));
                    line.Clear();
                    lineTints.Clear();
                    AddRange(line, lineTints, runes, tints, u.start, u.end);
                }
            }
            if (line.Count > 0) result.Add(Shape(line, lineTints, size, fonts));
        }
        return result;
    }

    static void AddRange(List<int> to, List<Color?> toTints, List<int> from, List<Color?> fromTints, int start, int end)
    {
        for (int i = start; i < end; i++) { to.Add(from[i]); toTints.Add(fromTints[i]); }
    }

    static List<Unit> Units(List<int> runes)
    {
        var units = new List<Unit>();
        int i = 0, n = runes.Count;
        while (i < n)
        {
            int sepStart = i;
            while (i < n && IsSeparator(runes[i])) i++;
            if (i >= n) break;
            int start = i;
            i++;
            while (i < n && !IsSeparator(runes[i]) && !BreaksBetween(runes[i - 1], runes[i])) i++;
            // French sets a space before "!", "?", ":" and ";" and inside « »: the mark stays with its word
            if (units.Count > 0 && start > sepStart && (StaysWithWordBefore(runes[start]) || runes[sepStart - 1] == '«'))
            {
                var last = units[^1];
                units[^1] = last with { end = i };
                continue;
            }
            units.Add(new Unit(sepStart, start, i));
        }
        return units;
    }

    static bool StaysWithWordBefore(int cp) => cp is '!' or '?' or ':' or ';' or '»' or '%' or '…';

    static bool IsSeparator(int cp) => cp is ' ' or 0x200B or 0x3000;

    /// <summary>Chinese and Japanese may break between any two characters, except before closing marks and after opening ones.</summary>
    static bool BreaksBetween(int prev, int next)
    {
        if (!IsIdeographic(prev) && !IsIdeographic(next)) return false;
        return !NoBreakBefore(next) && !NoBreakAfter(prev) && !IsMark(next);
    }

    static bool IsIdeographic(int cp) =>
        cp is >= 0x3040 and <= 0x30FF      // kana
        or >= 0x3400 and <= 0x4DBF         // ideographs, extension A
        or >= 0x4E00 and <= 0x9FFF         // ideographs
        or >= 0xF900 and <= 0xFAFF         // compatibility ideographs
        or >= 0x3000 and <= 0x303F         // ideographic punctuation
        or >= 0xFF00 and <= 0xFFEF         // full-width forms
        or >= 0x20000 and <= 0x2FFFF;

    static bool NoBreakBefore(int cp) =>
        "、。，．：；？！）」』】〕〉》ーゝゞヽヾ々ぁぃぅぇぉっゃゅょゎァィゥェォッャュョヮ・！），．：；？｝〜…"
            .AsSpan().Contains((char)cp) && cp < 0x10000;

    static bool NoBreakAfter(int cp) => cp < 0x10000 && "（「『【〔〈《（｛".AsSpan().Contains((char)cp);

    /// <summary>Characters that take no room and need no font: zero-width spaces and joiners, variation selectors.</summary>
    public static bool IsInvisible(int cp) => cp is 0x200B or 0x200C or 0x200D or 0x2060 or 0xFEFF or 0xAD or (>= 0xFE00 and <= 0xFE0F) or < 0x20;

    static bool IsSpace(int cp) => cp is ' ' or 0xA0 or 0x3000;

    /// <summary>Combining marks (Thai vowels and tones, accents written apart) sit on the character before.</summary>
    public static bool IsMark(int cp) =>
        CharUnicodeInfo.GetUnicodeCategory(cp) is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark;

    static Shaped Shape(List<int> runes, List<Color?>? tints, float size, IFontMetrics fonts)
    {
        int face = FaceFor(runes, fonts);
        // no face has the whole line: the face with most of it, and for the rest faces of its weight
        int primary = face >= 0 ? face : MostCovering(runes, fonts);
        var glyphs = new PlacedGlyph[runes.Count];
        var sb = new System.Text.StringBuilder(runes.Count);
        float x = 0;
        for (int i = 0; i < runes.Count; i++)
        {
            int cp = runes[i];
            sb.Append(char.ConvertFromUtf32(cp));
            if (IsInvisible(cp)) { glyphs[i] = new PlacedGlyph(cp, face < 0 ? 0 : face, x); continue; }
            int f = face >= 0 ? face : primary >= 0 && fonts.Covers(primary, cp) ? primary : ClosestInWeight(cp, primary, fonts);
            if (IsSpace(cp) && (f < 0 || !fonts.Covers(f, cp)))
            {
                glyphs[i] = new PlacedGlyph(cp, Math.Max(f, 0), x);
                x += size * 0.3f;
                continue;
            }
            glyphs[i] = new PlacedGlyph(cp, f, x, tints?[i]);
            if (IsMark(cp)) continue;
            x += (f >= 0 ? fonts.Advance(f, cp, size) : size * 0.6f) + size * Tracking;
        }
        return new Shaped(sb.ToString(), face, x, glyphs);
    }

    /// <summary>The first face with every visible character of the line, so the line keeps one weight; -1 when none has them all.</summary>
    static int FaceFor(List<int> runes, IFontMetrics fonts)
    {
        for (int f = 0; f < fonts.FaceCount; f++)
        {
            bool all = true;
            foreach (var cp in runes)
                if (!IsInvisible(cp) && !IsSpace(cp) && !fonts.Covers(f, cp)) { all = false; break; }
            if (all) return f;
        }
        return -1;
    }

    static int MostCovering(List<int> runes, IFontMetrics fonts)
    {
        int best = -1, bestCount = 0;
        for (int f = 0; f < fonts.FaceCount; f++)
        {
            int n = 0;
            foreach (var cp in runes) if (!IsInvisible(cp) && !IsSpace(cp) && fonts.Covers(f, cp)) n++;
            if (n > bestCount) { best = f; bestCount = n; }
        }
        return best;
    }

    static int ClosestInWeight(int cp, int primary, IFontMetrics fonts)
    {
        int want = primary >= 0 ? fonts.Weight(primary) : 700;
        int best = -1, bestGap = int.MaxValue;
        for (int f = 0; f < fonts.FaceCount; f++)
        {
            if (!fonts.Covers(f, cp)) continue;
            int gap = Math.Abs(fonts.Weight(f) - want);
            if (gap < bestGap) { best = f; bestGap = gap; }
        }
        return best;
    }
}
