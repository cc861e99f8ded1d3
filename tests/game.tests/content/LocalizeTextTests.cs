/*
 * Checks the object that ties a label to a text key: how it finds its key, applies a letter case
 * and decides when to write. Start receives the label, takes the label's text as the key if none
 * is set, and shows the translation. OnEnable looks the text up again, but only once Start has
 * run. A fake label counts the writes, so a label left alone can be told from one given the same
 * text again.
 */
using System.Globalization;
using Brackwen.Localization;

namespace Game.Tests.Content;

public class LocalizeTextTests
{
    sealed class Label : ILocalizedLabel
    {
        public string Text { get; set; } = "";
        public int Writes;
        /// <summary>
        /// The explicit interface member is what LocalizeText writes through, so only its writes
        /// are counted; a test that sets Text on the class does not change Writes.
        /// </summary>
        string ILocalizedLabel.Text { get => Text; set { Text = value; Writes++; } }
    }

    /// <summary>
    /// The Turkish entry is "bilgi" because its letter i shows which culture's upper-case rules
    /// were used.
    /// </summary>
    static TableLoaderScope Tables() => new(new()
    {
        ["Localization/en/localize"] = new() { ["play"] = "Play", ["watch_video"] = "watch video" },
        ["Localization/fr/localize"] = new() { ["play"] = "Jouer" },
        ["Localization/tr/localize"] = new() { ["play"] = "bilgi" },
    });

    [Theory]
    [InlineData(TextCaseComponent.None, "Play")]
    [InlineData(TextCaseComponent.UpperCase, "PLAY")]
    [InlineData(TextCaseComponent.LowerCase, "play")]
    public void An_empty_key_takes_the_label_text_and_shows_its_translation(TextCaseComponent mode, string shown)
    {
        using var _ = Tables();
        var label = new Label { Text = "play" };
        var text = new LocalizeText(new Localization(CultureInfo.GetCultureInfo("en"))) { caseSelect = mode };

        text.Start(label);

        // The key is read from the label before the translation overwrites it. The letter case
        // applies to the translation only, so the key stays "play" even when "PLAY" is shown.
        Assert.Equal("play", text.Key);
        Assert.Equal(shown, label.Text);
    }

    [Theory]
    [InlineData("watch video", TextCaseComponent.CamelCase, "en", "Watch Video")]
    [InlineData("watch VIP video", TextCaseComponent.CamelCase, "en", "Watch VIP Video")]
    [InlineData("¿listo? (ya) 3rd  run", TextCaseComponent.CamelCase, "es", "¿Listo? (Ya) 3rd  Run")]
    [InlineData("ลองใส่ x3", TextCaseComponent.CamelCase, "th", "ลองใส่ X3")]
    [InlineData("игра окончена", TextCaseComponent.CamelCase, "ru", "Игра Окончена")]
    [InlineData("bilgi", TextCaseComponent.UpperCase, "tr", "BİLGİ")]
    [InlineData("BILGI", TextCaseComponent.LowerCase, "tr", "bılgı")]
    [InlineData("Level {0}", TextCaseComponent.UpperCase, "en", "LEVEL {0}")]
    [InlineData("Mixed Case", TextCaseComponent.None, "en", "Mixed Case")]
    public void Case_rules_follow_the_text_culture(string text, TextCaseComponent mode, string culture, string expected)
    {
        Assert.Equal(expected, LocalizeText.ApplyCase(text, mode, CultureInfo.GetCultureInfo(culture)));
    }

    [Fact]
    public void The_label_uses_the_letter_rules_of_the_language_it_shows()
    {
        using var _ = Tables();
        var label = new Label();
        var text = new LocalizeText(new Localization(CultureInfo.GetCultureInfo("tr"))) { Key = "play", caseSelect = TextCaseComponent.UpperCase };
        text.Start(label);
        Assert.Equal("BİLGİ", label.Text);
    }

    [Fact]
    public void A_key_without_text_shows_the_category_and_key()
    {
        using var _ = Tables();
        using var log = new LogCapture();
        var label = new Label { Text = "Authored" };
        var text = new LocalizeText(new Localization(CultureInfo.GetCultureInfo("en"))) { Key = "nope", caseSelect = TextCaseComponent.UpperCase };

        text.Start(label);

        // The marker replaces the authored text and keeps its own spelling: UpperCase is set, yet
        // it is not applied.
        Assert.Equal("#localize_nope", label.Text);
        Assert.Single(log.Lines("Key is not exist: localize-nope"));
    }

    [Fact]
    public void No_key_and_no_label_text_leaves_the_label_alone()
    {
        using var scope = Tables();
        var label = new Label();
        var text = new LocalizeText(new Localization(CultureInfo.GetCultureInfo("en")));

        text.Start(label);

        Assert.Equal(0, label.Writes);
        Assert.Empty(scope.Requested);
    }

    [Fact]
    public void Enables_refresh_only_after_the_first_frame_and_pick_up_a_new_language()
    {
        using var _ = Tables();
        var loc = new Localization(CultureInfo.GetCultureInfo("en"));
        var label = new Label { Text = "play" };
        var text = new LocalizeText(loc);

        // Before Start there is no label to refresh, so this call must neither write nor fail.
        text.OnEnable();
        Assert.Equal((0, "play"), (label.Writes, label.Text));

        text.Start(label);
        Assert.Equal("Play", label.Text);

        loc.localCultureInfo = CultureInfo.GetCultureInfo("fr");
        // A language change alone does not reach a label that is already shown; the next OnEnable
        // picks it up.
        Assert.Equal("Play", label.Text);
        text.OnEnable();
        Assert.Equal("Jouer", label.Text);
    }

    [Fact]
    public void Without_a_localization_given_it_reads_the_process_wide_one()
    {
        using var _ = Tables();
        Localization.Current.localCultureInfo = CultureInfo.GetCultureInfo("fr");
        var text = new LocalizeText { Key = "play" };
        // Start accepts a missing label. Refresh still returns the text, which is how the result
        // can be checked here.
        text.Start(null);
        Assert.Equal("Jouer", text.Refresh());
    }
}
