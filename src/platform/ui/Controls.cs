namespace Platform;

/// <summary>
/// A one-line text field. A click focuses it; typed characters go in at the caret, Backspace and
/// Delete remove, Left/Right/Home/End move the caret, Enter ends the edit. It draws as its image
/// with the text (or the placeholder) and a blinking caret while focused.
/// </summary>
public sealed class TextInput : UIImage
{
    public string text = "";
    public string placeholder = "";
    public float fontSize = 28f;
    public Color textColor = Color.black;
    public Color placeholderColor = new(0.45f, 0.45f, 0.5f);
    public int characterLimit = 32;
    public bool interactable = true;
    public int caret;

    /// <summary>Runs with the new text after every change.</summary>
    public readonly List<Action<string>> onValueChanged = new();
    /// <summary>Runs with the text when the edit ends (Enter, or a click elsewhere).</summary>
    public readonly List<Action<string>> onEndEdit = new();

    public bool isFocused { get; internal set; }

    public TextInput() => raycastTarget = true;

    /// <summary>Room kept on each side of the shown text, in interface units.</summary>
    public const float Padding = 14f;

    /// <summary>The box the shown text (or the placeholder) is laid out in, for a field of this many pixels at this scale.</summary>
    public static TextBox TextBoxOf(TextInput input, float widthPx, float heightPx, float scale) =>
        new(MathF.Max(0, widthPx - 2 * Padding * scale), heightPx, input.fontSize * scale, Wrap: false, Shrink: true, Align: TextAlign.Left);

    public void SetTextWithoutNotify(string value)
    {
        text = value ?? "";
        caret = text.Length;
    }

    internal void Type(IReadOnlyList<char> chars, Input input)
    {
        bool changed = false;
        caret = Math.Clamp(caret, 0, text.Length);
        foreach (var c in chars)
        {
            if (char.IsControl(c) || text.Length >= characterLimit) continue;
            text = text.Insert(caret, c.ToString());
            caret++;
            changed = true;
        }
        if (input.GetKeyDown(KeyCode.Backspace) && caret > 0) { text = text.Remove(caret - 1, 1); caret--; changed = true; }
        if (input.GetKeyDown(KeyCode.Delete) && caret < text.Length) { text = text.Remove(caret, 1); changed = true; }
        if (input.GetKeyDown(KeyCode.Left)) caret = Math.Max(0, caret - 1);
        if (input.GetKeyDown(KeyCode.Right)) caret = Math.Min(text.Length, caret + 1);
        if (input.GetKeyDown(KeyCode.Home)) caret = 0;
        if (input.GetKeyDown(KeyCode.End)) caret = text.Length;
        if (changed) Notify(onValueChanged);
        if (input.GetKeyDown(KeyCode.Enter)) EndEdit();
    }

    internal void EndEdit()
    {
        if (!isFocused) return;
        isFocused = false;
        Notify(onEndEdit);
    }

    void Notify(List<Action<string>> handlers)
    {
        foreach (var h in handlers.ToArray())
        {
            try { h(text); }
            catch (Exception ex) { Log.Exception(ex, "UI", "text field handler"); }
        }
    }
}

/// <summary>A horizontal slider from <see cref="minValue"/> to <see cref="maxValue"/>, dragged with the pointer.</summary>
public sealed class Slider : UIElement
{
    public float minValue;
    public float maxValue = 1f;
    public bool wholeNumbers;
    public bool interactable = true;
    public Color trackColor = new(0, 0, 0, 0.35f);
    public Color fillColor = new(0.49f, 0.85f, 0.32f);
    public Color handleColor = Color.white;
    float current;

    public readonly List<Action<float>> onValueChanged = new();

    public Slider() => raycastTarget = true;

    public float value
    {
        get => current;
        set => Set(value, notify: true);
    }

    public float normalizedValue => maxValue > minValue ? (current - minValue) / (maxValue - minValue) : 0f;

    public void SetValueWithoutNotify(float v) => Set(v, notify: false);

    void Set(float v, bool notify)
    {
        if (!float.IsFinite(v)) return;
        v = Math.Clamp(v, Math.Min(minValue, maxValue), Math.Max(minValue, maxValue));
        if (wholeNumbers) v = MathF.Round(v);
        if (v == current) return;
        current = v;
        if (!notify) return;
        foreach (var h in onValueChanged.ToArray())
        {
            try { h(current); }
            catch (Exception ex) { Log.Exception(ex, "UI", "slider handler"); }
        }
    }

    /// <summary>Sets the value from a pointer position in canvas units.</summary>
    internal void DragTo(float canvasX, UIRectF rect)
    {
        if (rect.width <= 0) return;
        float t = Math.Clamp((canvasX - rect.x) / rect.width, 0, 1);
        value = minValue + (maxValue - minValue) * t;
    }
}
