using System.Globalization;

namespace Brackwen.Localization;

/// <summary>The text label a <see cref="LocalizeText"/> writes to.</summary>
public interface ILocalizedLabel
{
    string Text { get; set; }
}

/// <summary>
/// What a localised label does, without the engine: the label behaviour creates one, calls
/// <see cref="Start"/> once before its first frame and <see cref="OnEnable"/> whenever it is enabled.
/// A refresh shows the text of <see cref="Key"/> in the category "localize", in the chosen letter case;
/// a key with no text shows "#localize_key" so missing texts stand out on screen. An empty key takes the
/// label's authored text as the key.
/// </summary>
public sealed class LocalizeText
{
    public const string Category = "localize";

    readonly Localization? localization;
    ILocalizedLabel? label;
    bool started;

    /// <param name="localization">The lookup to use; by default <see cref="Localization.Current"/> at each refresh.</param>
    public LocalizeText(Localization? localization = null) => this.localization = localization;

    public TextCaseComponent caseSelect { get; set; }

    public string Key { get; set; } = "";

    public bool Started => started;

    /// <summary>Runs once before the label's first frame: binds the label (may be none) and refreshes.</summary>
    public void Start(ILocalizedLabel? label)
    {
        this.label = label;
        started = true;
        Refresh();
    }

    /// <summary>Refreshes on every enable after the first frame; an earlier enable does nothing.</summary>
    public void OnEnable()
    {
        if (started) Refresh();
    }

    /// <summary>Looks the key up again and writes the result to the label. Returns the text shown, or null.</summary>
    public string? Refresh()
    {
        if (string.IsNullOrEmpty(Key) && label is not null) Key = label.Text ?? "";
        if (string.IsNullOrEmpty(Key)) return null;

        var loc = localization ?? Localization.Current;
        var text = loc.Get(Category, Key);
        var shown = string.IsNullOrEmpty(text)
            ? "#" + Category + "_" + Key
            : ApplyCase(text, caseSelect, loc.localCultureInfo);
        if (label is not null) label.Text = shown;
        return shown;
    }

    /// <summary>
    /// Letter case with the rules of the text's culture. <see cref="TextCaseComponent.CamelCase"/> capitalises
    /// the first letter of every word and keeps the other letters as written, so names such as "iPad" or
    /// "VIP" survive; scripts without letter case are unchanged.
    /// </summary>
    public static string ApplyCase(string text, TextCaseComponent mode, CultureInfo culture) => mode switch
    {
        TextCaseComponent.UpperCase => text.ToUpper(culture),
        TextCaseComponent.LowerCase => text.ToLower(culture),
        TextCaseComponent.CamelCase => CapitaliseWords(text, culture),
        _ => text,
    };

    static string CapitaliseWords(string text, CultureInfo culture)
    {
        var chars = text.ToCharArray();
        bool wordStart = true;
        for (int i = 0; i < chars.Length; i++)
        {
            char c = chars[i];
            if (char.IsWhiteSpace(c)) wordStart = true;
            else if (char.IsLetter(c))
            {
                if (wordStart) chars[i] = char.ToUpper(c, culture);
                wordStart = false;
            }
            else if (char.IsDigit(c)) wordStart = false;
            // punctuation before a word ("(", "¿", quotes) leaves its first letter to be capitalised
        }
        return new string(chars);
    }
}
