// the skin views of the game manager, kept with the catalogue they read
namespace Game.Core;

/// <summary>The skin catalogue as the shop and the skin cards see it.</summary>
public sealed partial class GameManager
{
    List<DataSkinItem>? hatSkins, wingSkins, tailSkins;
    SkinDataConfig? emptyCatalogue;

    /// <summary>
    /// The skin catalogue. When the skin table is missing or unusable (the store has logged why),
    /// an empty catalogue stands in, so the shop opens with no skins instead of failing.
    /// </summary>
    public SkinDataConfig Config => LoadResourcesController.Instance.LoadSkinDataConfig() ?? EmptyCatalogue();

    /// <summary>The hats in id order; fixed at the first use for the rest of the run.</summary>
    public List<DataSkinItem> HatSkins => hatSkins ??= SlotSkins(SkinType.SkinHat);
    /// <summary>The wings in id order; fixed at the first use for the rest of the run.</summary>
    public List<DataSkinItem> WingSkins => wingSkins ??= SlotSkins(SkinType.SkinWing);
    /// <summary>The tails in id order; fixed at the first use for the rest of the run.</summary>
    public List<DataSkinItem> TailSkins => tailSkins ??= SlotSkins(SkinType.SkinTail);

    // OrderBy is stable: rows with the same id keep the table's order
    List<DataSkinItem> SlotSkins(SkinType slot) =>
        Config.skinItems.Where(s => s is not null && s.skinType == slot).OrderBy(s => s.id).ToList();

    SkinDataConfig EmptyCatalogue()
    {
        if (emptyCatalogue is null)
        {
            log.Error($"no usable skin catalogue at {ResourcesFolderPath.FOLDER_CONFIGURATION}{LoadResourcesController.SKIN_DATA_CONFIG}; the shop shows no skins");
            emptyCatalogue = new SkinDataConfig();
        }
        return emptyCatalogue;
    }
}
