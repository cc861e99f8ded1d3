namespace Platform;

/// <summary>
/// A rectangle that clips its children: nothing of them is drawn outside it, and the pointer cannot
/// reach them there (a card scrolled out of a list cannot be tapped through the list's edge).
/// </summary>
public class UIMask : UIElement
{
    /// <summary>Whether the children are clipped; off, the mask is a plain element.</summary>
    public bool clip = true;
}
