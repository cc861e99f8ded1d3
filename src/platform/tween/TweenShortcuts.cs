using System.Numerics;

namespace Platform;

/// <summary>
/// Tweens of transforms and interface elements. Each tween targets the object it moves, so
/// <see cref="DOKill"/> finds it and destroying the object kills it.
/// </summary>
public static class TweenShortcuts
{
    static readonly NamedLog log = Log.For("Tween");

    // ---- position ----

    /// <summary>Moves the world position to <paramref name="endValue"/> in a straight line.</summary>
    public static Tweener DOMove(this Transform transform, Vector3 endValue, float duration) =>
        Vector(transform, () => transform.position, v => transform.position = v, endValue, duration, "DOMove");

    public static Tweener DOMoveX(this Transform transform, float endValue, float duration) =>
        Float(transform, () => transform.position.X, x => { var p = transform.position; p.X = x; transform.position = p; }, endValue, duration, "DOMoveX");

    public static Tweener DOMoveY(this Transform transform, float endValue, float duration) =>
        Float(transform, () => transform.position.Y, y => { var p = transform.position; p.Y = y; transform.position = p; }, endValue, duration, "DOMoveY");

    public static Tweener DOMoveZ(this Transform transform, float endValue, float duration) =>
        Float(transform, () => transform.position.Z, z => { var p = transform.position; p.Z = z; transform.position = p; }, endValue, duration, "DOMoveZ");

    /// <summary>
    /// Moves the world position's Z to <paramref name="endValue"/> as <see cref="DOMoveZ"/> does, for a caller
    /// that keeps no handle (it cannot be set up further; <see cref="DOKill"/> on the transform still stops it).
    /// The tween is reused once it ends, so a crowd's moves allocate nothing.
    /// </summary>
    public static void PlayMoveZ(this Transform transform, float endValue, float duration, Ease? ease = null)
    {
        if (!CheckTarget(transform, "PlayMoveZ")) return;
        var manager = ManagerOf(transform);
        if (manager == null || !float.IsFinite(endValue))
        {
            // the general path reports what is wrong
            var t = transform.DOMoveZ(endValue, duration);
            if (ease is { } e0) t.SetEase(e0);
            return;
        }
        var move = manager.RentMove();
        move.transform = transform;
        move.axis = 2;
        move.endValue = endValue;
        if (ease is { } e) move.ease = e;
        move.duration = Tweeners.CheckDuration(duration, "PlayMoveZ");
        move.target = transform;
        manager.Add(move);
    }

    /// <summary>Moves the position relative to the parent.</summary>
    public static Tweener DOLocalMove(this Transform transform, Vector3 endValue, float duration) =>
        Vector(transform, () => transform.localPosition, v => transform.localPosition = v, endValue, duration, "DOLocalMove");

    public static Tweener DOLocalMoveX(this Transform transform, float endValue, float duration) =>
        Float(transform, () => transform.localPosition.X, x => { var p = transform.localPosition; p.X = x; transform.localPosition = p; }, endValue, duration, "DOLocalMoveX");

    public static Tweener DOLocalMoveY(this Transform transform, float endValue, float duration) =>
        Float(transform, () => transform.localPosition.Y, y => { var p = transform.localPosition; p.Y = y; transform.localPosition = p; }, endValue, duration, "DOLocalMoveY");

    public static Tweener DOLocalMoveZ(this Transform transform, float endValue, float duration) =>
        Float(transform, () => transform.localPosition.Z, z => { var p = transform.localPosition; p.Z = z; transform.localPosition = p; }, endValue, duration, "DOLocalMoveZ");

    /// <summary>Moves the world position from where it is through <paramref name="waypoints"/>, at an even speed.</summary>
    public static Tweener DOPath(this Transform transform, Vector3[] waypoints, float duration, PathType pathType = PathType.Linear)
    {
        if (!CheckTarget(transform, "DOPath")) return new Tweeners.Inert();
        return Tweeners.Path(ManagerOf(transform), () => transform.position, v => transform.position = v, waypoints, duration, pathType, transform, "DOPath");
    }

    /// <summary>Like <see cref="DOPath"/>, with waypoints relative to the parent.</summary>
    public static Tweener DOLocalPath(this Transform transform, Vector3[] waypoints, float duration, PathType pathType = PathType.Linear)
    {
        if (!CheckTarget(transform, "DOLocalPath")) return new Tweeners.Inert();
        return Tweeners.Path(ManagerOf(transform), () => transform.localPosition, v => transform.localPosition = v, waypoints, duration, pathType, transform, "DOLocalPath");
    }

    // ---- rotation and scale ----

    /// <summary>Turns the world rotation to the euler angles <paramref name="endValue"/> (degrees), the shortest way unless told otherwise.</summary>
    public static Tweener DORotate(this Transform transform, Vector3 endValue, float duration, RotateMode mode = RotateMode.Fast)
    {
        if (!CheckTarget(transform, "DORotate")) return new Tweeners.Inert();
        return Tweeners.Rotation(ManagerOf(transform), () => transform.rotation, q => transform.rotation = q, endValue, duration, mode, transform, "DORotate");
    }

    /// <summary>Turns the rotation relative to the parent.</summary>
    public static Tweener DOLocalRotate(this Transform transform, Vector3 endValue, float duration, RotateMode mode = RotateMode.Fast)
    {
        if (!CheckTarget(transform, "DOLocalRotate")) return new Tweeners.Inert();
        return Tweeners.Rotation(ManagerOf(transform), () => transform.localRotation, q => transform.localRotation = q, endValue, duration, mode, transform, "DOLocalRotate");
    }

    public static Tweener DOScale(this Transform transform, Vector3 endValue, float duration) =>
        Vector(transform, () => transform.localScale, v => transform.localScale = v, endValue, duration, "DOScale");

    /// <summary>Scales evenly on all three axes to <paramref name="endValue"/>.</summary>
    public static Tweener DOScale(this Transform transform, float endValue, float duration) =>
        Vector(transform, () => transform.localScale, v => transform.localScale = v, new Vector3(endValue), duration, "DOScale");

    // ---- interface ----

    /// <summary>Fills the image to <paramref name="endValue"/> (0..1).</summary>
    public static Tweener DOFillAmount(this UIImage image, float endValue, float duration) =>
        Float(image, () => image.fillAmount, v => image.fillAmount = v, Unit(endValue, "DOFillAmount"), duration, "DOFillAmount");

    /// <summary>Fades the whole group to the alpha <paramref name="endValue"/> (0..1).</summary>
    public static Tweener DOFade(this CanvasGroup group, float endValue, float duration) =>
        Float(group, () => group.alpha, v => group.alpha = v, Unit(endValue, "DOFade"), duration, "DOFade");

    /// <summary>Fades the image's colour to the alpha <paramref name="endValue"/> (0..1), leaving its hue alone.</summary>
    public static Tweener DOFade(this UIImage image, float endValue, float duration) =>
        Float(image, () => image.color.a, a => image.color = image.color.WithAlpha(a), Unit(endValue, "DOFade"), duration, "DOFade");

    public static Tweener DOColor(this UIImage image, Color endValue, float duration) =>
        Colour(image, () => image.color, c => image.color = c, endValue, duration, "DOColor");

    public static Tweener DOFade(this UIText text, float endValue, float duration) =>
        Float(text, () => text.color.a, a => text.color = text.color.WithAlpha(a), Unit(endValue, "DOFade"), duration, "DOFade");

    public static Tweener DOColor(this UIText text, Color endValue, float duration) =>
        Colour(text, () => text.color, c => text.color = c, endValue, duration, "DOColor");

    /// <summary>Slides the element by moving its extra offset (<see cref="UIElement.uiOffset"/>) to <paramref name="endValue"/>.</summary>
    public static Tweener DOAnchorOffset(this UIElement element, Vector2 endValue, float duration)
    {
        if (!CheckTarget(element, "DOAnchorOffset")) return new Tweeners.Inert();
        return Tweeners.Value<Vector2, Vector2Math>(ManagerOf(element), () => element.uiOffset, v => element.uiOffset = v, endValue, duration, element, "DOAnchorOffset");
    }

    /// <summary>Grows or shrinks the element about its centre by moving <see cref="UIElement.uiScale"/> to <paramref name="endValue"/>.</summary>
    public static Tweener DOUiScale(this UIElement element, float endValue, float duration) =>
        Float(element, () => element.uiScale, v => element.uiScale = v, endValue, duration, "DOUiScale");

    // ---- killing ----

    /// <summary>Kills the tweens animating this transform or element (with <paramref name="complete"/>, at their end values); returns how many.</summary>
    public static int DOKill(this Component target, bool complete = false)
    {
        if (target == null) return 0;
        Engine engine;
        try
        {
            engine = target.Engine; // a destroyed target still knows its engine
        }
        catch (InvalidOperationException)
        {
            return 0; // never in a scene, so never tweened
        }
        return TweenManager.For(engine)?.Kill(target, complete) ?? 0;
    }

    // ---- helpers ----

    static TweenManager? ManagerOf(Component c) => TweenManager.For(c.Engine);

    /// <summary>A target must be live and in a scene; a destroyed one would lose its tween at once anyway.</summary>
    static bool CheckTarget(Component? target, string what)
    {
        if (target == null)
        {
            log.Error($"{what}: no object to tween; the tween does nothing");
            return false;
        }
        if (!target.IsAlive)
        {
            log.Debug($"{what}: {target} has been destroyed (or was never in a scene); the tween does nothing");
            return false;
        }
        return true;
    }

    static float Unit(float value, string what)
    {
        if (!float.IsFinite(value) || (value >= 0f && value <= 1f)) return value; // not-a-number is reported with the tween
        log.Warning($"{what}: {value} is outside 0..1; it is clamped");
        return Math.Clamp(value, 0f, 1f);
    }

    static Tweener Float(Component target, Func<float> getter, Action<float> setter, float endValue, float duration, string what)
    {
        if (!CheckTarget(target, what)) return new Tweeners.Inert();
        return Tweeners.Value<float, FloatMath>(ManagerOf(target), getter, setter, endValue, duration, target, what);
    }

    static Tweener Vector(Component target, Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration, string what)
    {
        if (!CheckTarget(target, what)) return new Tweeners.Inert();
        return Tweeners.Value<Vector3, Vector3Math>(ManagerOf(target), getter, setter, endValue, duration, target, what);
    }

    static Tweener Colour(Component target, Func<Color> getter, Action<Color> setter, Color endValue, float duration, string what)
    {
        if (!CheckTarget(target, what)) return new Tweeners.Inert();
        return Tweeners.Value<Color, ColorMath>(ManagerOf(target), getter, setter, endValue, duration, target, what);
    }
}
