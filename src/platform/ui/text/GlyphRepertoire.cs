namespace Platform;

/// <summary>
/// Every character the game may draw, so the window can rasterise them all into its glyph atlas
/// before they are needed. The game fills it at start-up (its text tables in every letter case,
/// its window templates, digits and signs); text met later that is not in it is added at run time
/// and the atlas catches up on the next frame. One per engine.
/// </summary>
public sealed class GlyphRepertoire
{
    readonly HashSet<int> codepoints = new();
    readonly object gate = new();

    public GlyphRepertoire()
    {
        for (int c = 0x20; c < 0x7F; c++) codepoints.Add(c);
    }

    /// <summary>Grows whenever characters are added, so the atlas knows to catch up.</summary>
    public int Version { get; private set; }

    public static GlyphRepertoire Of(Engine engine)
    {
        var r = engine.GetService<GlyphRepertoire>();
        if (r == null) { r = new GlyphRepertoire(); engine.SetService(r); }
        return r;
    }

    public void Add(string? text)
    {
        if (string.IsNullOrEmpty(text)) return;
        lock (gate)
        {
            foreach (var r in text.EnumerateRunes()) AddLocked(r.Value);
        }
    }

    public void Add(int codepoint)
    {
        lock (gate) AddLocked(codepoint);
    }

    void AddLocked(int cp)
    {
        if (TextLayout.IsInvisible(cp)) return;
        if (codepoints.Add(cp)) Version++;
    }

    public bool Contains(int codepoint)
    {
        lock (gate) return codepoints.Contains(codepoint) || TextLayout.IsInvisible(codepoint);
    }

    public int[] Snapshot()
    {
        lock (gate) return codepoints.Order().ToArray();
    }

    /// <summary>
    /// Which characters each face's atlas holds: every character of the repertoire the face has, since
    /// a line may be drawn with any face that has all of its characters.
    /// </summary>
    public int[][] PlanAtlas(IFontMetrics fonts)
    {
        var all = Snapshot();
        var plan = new int[fonts.FaceCount][];
        for (int f = 0; f < fonts.FaceCount; f++) plan[f] = all.Where(cp => fonts.Covers(f, cp)).ToArray();
        return plan;
    }
}
