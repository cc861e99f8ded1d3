using Platform;

namespace Game.Gameplay.Skins;

/// <summary>
/// The three skin slots of a runner model. The player's runner (and the preview model) wear the
/// skins equipped in the save record; the crowd's runners wear random ones.
/// </summary>
public sealed class CharacterSkin : Behaviour
{
    public SkinBase? skinHat;
    public SkinBase? skinTail;
    public SkinBase? skinWing;
    /// <summary>The slot objects, for a model whose slots carry no slot component yet (one is added).</summary>
    public GameObject? hatSlot;
    public GameObject? tailSlot;
    public GameObject? wingSlot;
    /// <summary>On: random skins at creation; off: the save record's equipped skins.</summary>
    public bool randomInStart = true;

    public override void Awake()
    {
        skinHat ??= SlotOn<SkinHat>(hatSlot);
        skinTail ??= SlotOn<SkinTail>(tailSlot);
        skinWing ??= SlotOn<SkinWing>(wingSlot);
    }

    static SkinBase? SlotOn<T>(GameObject? slot) where T : SkinBase, new() =>
        slot == null ? null : slot.GetComponent<T>() ?? slot.AddComponent<T>();

    /// <summary>The creation hook: equips the slots once, before the first frame.</summary>
    public override void Start()
    {
        if (randomInStart)
        {
            skinHat?.EquipRandom();
            skinTail?.EquipRandom();
            skinWing?.EquipRandom();
            return;
        }
        var record = GameManager.Instance!.dataCreatePlayer;
        skinHat?.Equip(IndexOf(record.currentHatIdEquip));
        skinWing?.Equip(IndexOf(record.currentWingIdEquip));
        skinTail?.Equip(IndexOf(record.currentTailIdEquip));
    }

    /// <summary>Shows the catalogue skin <paramref name="idSkin"/> in the slot of its type.</summary>
    public void EquipSkin(SkinType skinType, int idSkin)
    {
        var slot = skinType switch
        {
            SkinType.SkinHat => skinHat,
            SkinType.SkinTail => skinTail,
            SkinType.SkinWing => skinWing,
            _ => null,
        };
        slot?.Equip(IndexOf(idSkin));
    }

    /// <summary>A catalogue id's variant index: 1000, 2000 and 3000 select none (−1).</summary>
    public static int IndexOf(int idSkin) => idSkin % 1000 - 1;
}
