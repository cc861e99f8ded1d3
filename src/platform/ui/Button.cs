namespace Platform;

/// <summary>
/// A clickable element. A click is a press and a release of the primary pointer on the same
/// button while it is interactable. The button tints its image while hovered and pressed.
/// </summary>
public class Button : UIImage
{
    public bool interactable = true;
    public float pressedScale = 0.94f;
    /// <summary>The colour the button takes while it cannot be clicked (its label fades with it).</summary>
    public Color disabledColor = new(0.66f, 0.68f, 0.72f);
    /// <summary>How strongly the label shows while the button cannot be clicked (1 for a state shown, not a choice refused).</summary>
    public float disabledLabelAlpha = 0.7f;
    /// <summary>Handlers run on each click, in the order added.</summary>
    public readonly ButtonClickedEvent onClick = new();

    internal bool hovered, pressed;
    public bool IsPressed => pressed;
    public bool IsHovered => hovered;

    public Button() => raycastTarget = true;

    /// <summary>Simulates a click (tests, bots, keyboard activation). Does nothing while not interactable.</summary>
    public void Click()
    {
        if (!interactable || !isActiveAndEnabled || !GroupInteractable()) return;
        onClick.Invoke();
    }
}

public sealed class ButtonClickedEvent
{
    readonly List<Action> handlers = new();
    static readonly NamedLog log = Log.For("UI");

    public void AddListener(Action a) => handlers.Add(a);
    public void RemoveListener(Action a) => handlers.Remove(a);
    public void RemoveAllListeners() => handlers.Clear();
    public int Count => handlers.Count;

    public void Invoke()
    {
        foreach (var h in handlers.ToArray())
        {
            try { h(); }
            catch (Exception ex) { log.Exception(ex, "click handler"); }
        }
    }
}

/// <summary>
/// Routes the pointer to the interface: the topmost raycast target under the pointer receives the
/// press; a release on the same button clicks it. Runs before the behaviours' Update, so a click
/// consumed by the interface can be told apart from a tap on the field (<see cref="PointerOverUI"/>).
/// </summary>
public sealed class UIEventSystem : IEngineSystem
{
    Button? pressedButton;
    public bool PointerOverUI { get; private set; }
    /// <summary>True in a frame whose press went to the interface.</summary>
    public bool PressConsumed { get; private set; }

    public static UIEventSystem? Of(Engine e) => e.GetSystem<UIEventSystem>();

    /// <summary>Pointer position in window pixels (y down) to canvas units for a canvas.</summary>
    public static System.Numerics.Vector2 ToCanvas(Engine e, Canvas c, System.Numerics.Vector2 mouseYUp)
    {
        var app = e.Application;
        float s = c.Scale(app.screenWidth, app.screenHeight);
        return new System.Numerics.Vector2(mouseYUp.X / s, (app.screenHeight - mouseYUp.Y) / s);
    }

    /// <summary>The topmost raycast target under the pointer, across canvases by sorting order.</summary>
    public UIElement? HitTest(Engine e, System.Numerics.Vector2 mouseYUp)
    {
        UIElement? best = null;
        int bestOrder = int.MinValue;
        foreach (var canvas in RenderLists.Of(e).Canvases)
        {
            if (!canvas.isActiveAndEnabled) continue;
            var p = ToCanvas(e, canvas, mouseYUp);
            var root = canvas.RootRect(e.Application.screenWidth, e.Application.screenHeight);
            UIElement? hit = null;
            Walk(canvas.transform, root, p, ref hit);
            if (hit != null && canvas.sortingOrder >= bestOrder) { best = hit; bestOrder = canvas.sortingOrder; }
        }
        return best;
    }

    static void Walk(Transform t, UIRectF parentRect, System.Numerics.Vector2 p, ref UIElement? hit)
    {
        if (!t.gameObject.activeSelf) return;
        var el = t.gameObject.GetComponent<UIElement>();
        var rect = parentRect;
        if (el != null && el.enabled)
        {
            rect = el.ComputeRect(parentRect);
            if (el.raycastTarget && rect.Contains(p) && el.GroupInteractable()) hit = el; // later siblings draw on top
            if (el is UIMask { clip: true } && !rect.Contains(p)) return; // children clipped away cannot be hit
        }
        foreach (var c in t.Children) Walk(c, rect, p, ref hit);
    }

    void IEngineSystem.BeginFrame(Engine e) => ProcessPointer(e);

    Slider? dragging;
    TextInput? focused;
    Button? hoveredButton;

    /// <summary>Ends the edit of the focused text field, if any.</summary>
    public void Unfocus()
    {
        Focused?.EndEdit();
        focused = null;
    }

    /// <summary>The text field that receives typing, if any.</summary>
    public TextInput? Focused => focused != null && focused.IsAlive && focused.isActiveAndEnabled ? focused : null;

    /// <summary>Routes this frame's pointer state; runs at the start of every frame.</summary>
    public void ProcessPointer(Engine e)
    {
        var input = e.Input;
        var hit = HitTest(e, input.mousePosition);
        PointerOverUI = hit != null;
        PressConsumed = false;
        if (hoveredButton != null && !ReferenceEquals(hoveredButton, hit)) hoveredButton.hovered = false;
        hoveredButton = hit as Button;
        if (hoveredButton != null) hoveredButton.hovered = true;
        if (input.GetMouseButtonDown(0))
        {
            pressedButton = hit as Button;
            if (hit != null) PressConsumed = true;
            if (pressedButton != null) pressedButton.pressed = pressedButton.interactable;
            dragging = hit is Slider s && s.interactable ? s : null;
            var newFocus = hit is TextInput ti && ti.interactable ? ti : null;
            if (!ReferenceEquals(newFocus, focused)) { Focused?.EndEdit(); focused = newFocus; }
            if (focused != null) { focused.isFocused = true; focused.caret = focused.text.Length; }
        }
        if (dragging != null)
        {
            if (!input.GetMouseButton(0) || !dragging.IsAlive || !dragging.isActiveAndEnabled) dragging = null;
            else
            {
                var canvas = dragging.GetComponentInParent<Canvas>();
                if (canvas != null) dragging.DragTo(ToCanvas(e, canvas, input.mousePosition).X, dragging.WorldRect());
            }
        }
        Focused?.Type(input.inputString, input);
        if (input.GetMouseButtonUp(0))
        {
            var b = pressedButton;
            pressedButton = null;
            if (b != null)
            {
                b.pressed = false;
                if (ReferenceEquals(b, hit) && b.IsAlive) b.Click();
            }
        }
    }
}
