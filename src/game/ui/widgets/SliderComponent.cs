using Platform;

namespace Game.UI.Widgets;

/// <summary>An event carrying one float; its listeners are set by the layout or by code.</summary>
public sealed class FloatEvent
{
    static readonly NamedLog log = Log.For("UI");
    readonly List<Action<float>> listeners = new();

    public void AddListener(Action<float> listener) { if (listener != null) listeners.Add(listener); }
    public void RemoveListener(Action<float> listener) => listeners.Remove(listener);
    public int Count => listeners.Count;

    public void Invoke(float value)
    {
        foreach (var l in listeners.ToArray())
        {
            try { l(value); }
            catch (Exception ex) { log.Exception(ex, "float event listener"); }
        }
    }
}

/// <summary>Relays the value of a slider to <see cref="action"/> each time it changes.</summary>
public sealed class SliderComponent : Behaviour
{
    static readonly NamedLog log = Log.For("SliderComponent");

    /// <summary>The slider; defaults to the one on this object.</summary>
    public Slider? _slider;
    public FloatEvent? action = new();

    public override void Awake() => _slider ??= GetComponent<Slider>();

    public override void Start()
    {
        if (_slider == null) { log.Error($"{name}: no slider to relay"); return; }
        _slider.onValueChanged.Add(_ => action?.Invoke(_slider.value));
    }

    /// <summary>Sets the slider (which relays the new value through its value-changed event).</summary>
    public void SetSliderValue(float value)
    {
        if (_slider == null) { log.Error($"{name}: no slider to set"); return; }
        _slider.value = value;
    }

    public float GetSliderValue() => _slider?.value ?? 0f;
}
