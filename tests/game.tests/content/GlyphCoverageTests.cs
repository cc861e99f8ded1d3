using System.Globalization;
using System.Text.Json;
using Brackwen.Localization;
using Game;
using Platform;

namespace Game.Tests;

/// <summary>
/// Every character the game can draw is in the glyph atlas of the face it is drawn with: every text of
/// every table in every letter case the labels can ask for (Russian "ИГРАТЬ" needs an upper-case Ь the
/// table never spells), the language names and the numbers written at run time.
/// </summary>
public sealed class GlyphCoverageTests
{
    static readonly Lazy<SystemFonts> fonts = new(SystemFonts.Find);

    public static TheoryData<string> Tables()
    {
        var data = new TheoryData<string>();
        foreach (var l in GameLanguages.All) data.Add(l.Prefix);
        return data;
    }

    [Theory]
    [MemberData(nameof(Tables))]
    public void Every_text_in_every_case_is_in_the_atlas_of_the_face_that_draws_it(string prefix)
    {
        using var game = new BootedGame();
        var lang = GameLanguages.All.Single(l => l.Prefix == prefix);
        var culture = CultureInfo.GetCultureInfo(lang.Culture);
        var root = Path.Combine(AppContext.BaseDirectory, "resources", "Localization", lang.TableFolder, "localize.json");
        using var doc = JsonDocument.Parse(File.ReadAllText(root));
        var texts = doc.RootElement.GetProperty("data").EnumerateObject().Select(p => p.Value.GetString()!).ToList();
        Assert.NotEmpty(texts);
        // what run time writes: levels, gold, prices, video counts, the language menu
        texts.AddRange(new[] { "+10000", "0/3", "1234567890", "-50%", "x3" });
        texts.AddRange(GameLanguages.All.Select(l => l.Name));

        var plan = GlyphRepertoire.Of(game.Engine).PlanAtlas(fonts.Value);
        var faults = new List<string>();
        foreach (var text in texts)
            foreach (var mode in Enum.GetValues<TextCaseComponent>())
            {
                var shown = LocalizeText.ApplyCase(text, mode, culture);
                var laid = TextLayout.Lay(shown, new TextBox(100000, 1000, 30, Wrap: false, Shrink: false), fonts.Value);
                foreach (var g in laid.Lines.SelectMany(l => l.Glyphs))
                {
                    if (TextLayout.IsInvisible(g.Codepoint) || g.Codepoint == ' ') continue;
                    if (g.Face < 0) faults.Add($"{mode} \"{shown}\": no font has U+{g.Codepoint:X4}");
                    else if (Array.BinarySearch(plan[g.Face], g.Codepoint) < 0)
                        faults.Add($"{mode} \"{shown}\": {char.ConvertFromUtf32(g.Codepoint)} is not in the atlas of {fonts.Value.FaceName(g.Face)}");
                }
            }
        Assert.True(faults.Count == 0, string.Join("\n", faults.Distinct()));
    }
}
