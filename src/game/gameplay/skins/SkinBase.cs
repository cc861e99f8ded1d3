using Platform;

namespace Game.Gameplay.Skins;

/// <summary>
/// One skin slot of a runner model: holds every variant of its kind as a child object and shows at
/// most one of them. Variant i is the catalogue's id (kind × 1000 + i + 1).
/// </summary>
public abstract class SkinBase : Behaviour
{
    /// <summary>The slot's variants in catalogue order; the slot object's children when none are set.</summary>
    public List<GameObject> skins = new();
    public int currenIdSkin = -1;

    /// <summary>Index of the shown variant, −1 for none. Setting an index shows that variant; it hides nothing.</summary>
    public int CurrenIdSkin
    {
        get => currenIdSkin;
        set
        {
            currenIdSkin = value;
            var list = Skins;
            if (value >= 0 && value < list.Count && list[value] != null) list[value].SetActive(true);
        }
    }

    /// <summary>The variants, read from the slot's children on first use when none were set.</summary>
    public List<GameObject> Skins
    {
        get
        {
            skins ??= new List<GameObject>();
            if (skins.Count == 0 && IsAlive)
                foreach (var child in transform.Children) skins.Add(child.gameObject);
            return skins;
        }
    }

    /// <summary>Shows variant <paramref name="idEquip"/> instead of the one shown (−1 empties the slot); an index past the variants changes nothing.</summary>
    public virtual void Equip(int idEquip)
    {
        if (idEquip == currenIdSkin) return;
        var list = Skins;
        if (idEquip >= list.Count) return;
        if (currenIdSkin >= 0 && currenIdSkin < list.Count && list[currenIdSkin] != null) list[currenIdSkin].SetActive(false);
        CurrenIdSkin = idEquip;
    }

    /// <summary>Shows a random variant, or leaves the slot as it is with chance 5 / (variants + 5).</summary>
    public virtual void EquipRandom()
    {
        int k = Engine.Random.Range(-5, Skins.Count);
        if (k >= 0) CurrenIdSkin = k;
    }
}
