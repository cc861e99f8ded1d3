using Platform;

namespace Brackwen.Localization;

/// <summary>Shows the localised text of its key on the text label of the same object.</summary>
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

    public override void Start()
    {
        logic.caseSelect = caseSelect;
        logic.Key = Key;
        var label = GetComponent<UIText>();
        logic.Start(label == null ? null : new Label(label));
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
