using Platform;

namespace Brackwen.Localization;

/// <summary>Shows the localised text of its key on the text label of the same object, or as the placeholder of its text field.</summary>
public sealed class LocalizeHelper : Behaviour
{
    public TextCaseComponent caseSelect;
    public string Key = "";

    readonly LocalizeText logic = new();

    sealed class Label : ILocalizedLabel
    {
        readonly UIText text;
        public Label(UIText text) => this.text = text;
        public string Text { get => text.text; set => text.text = value; }
    }

    sealed class Placeholder : ILocalizedLabel
    {
        readonly TextInput input;
        public Placeholder(TextInput input) => this.input = input;
        public string Text { get => input.placeholder; set => input.placeholder = value; }
    }

    public override void Start()
    {
        logic.caseSelect = caseSelect;
        logic.Key = Key;
        ILocalizedLabel? label = GetComponent<UIText>() is { } text ? new Label(text)
            : GetComponent<TextInput>() is { } input ? new Placeholder(input) : null;
        logic.Start(label);
        Key = logic.Key;
    }

    /// <summary>Shows the key's text again (the language changed); nothing before the label's first frame.</summary>
    public void Refresh()
    {
        if (logic.Started) logic.Refresh();
    }

    public override void OnEnable()
    {
        logic.caseSelect = caseSelect;
        logic.Key = Key;
        logic.OnEnable();
    }
}
