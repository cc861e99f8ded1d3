using Platform;

namespace Game.UI.Shop;

/// <summary>One row of the shop: up to <see cref="SkinPage.numberCellInGroup"/> skins.</summary>
public sealed class CellData
{
    public readonly List<DataSkinItem> dictData = new();
}

/// <summary>
/// The page of one slot: splits the slot's skins into rows of cards and feeds them to its scroll list.
/// It fetches the skins every time it is shown and reloads whenever a skin is bought, unlocked or worn.
/// </summary>
public sealed class SkinPage : Behaviour, IScrollListDataSource
{
    static readonly NamedLog log = Log.For("SkinPage");

    public SkinType SkinType;
    /// <summary>The page's list; defaults to the one on the page's own object.</summary>
    public ScrollList? skinsScrollList;
    /// <summary>Resource path of the row template (a <see cref="UIGroupSkinItem"/>).</summary>
    public string groupSkinItemTemplate = "Screens/Shop/UIGroupSkinItem";
    public float sizeCell = 218.0f;
    public int numberCellInGroup = 3;
    public readonly List<CellData> listItem = new();

    ObjectTemplate? rowTemplate;
    Action<Component?, object?>? onSkinView;

    public override void Awake() => skinsScrollList ??= GetComponent<ScrollList>();

    public override void Start()
    {
        onSkinView = (_, _) => { if (IsAlive) ReloadData(); };
        EventDispatcher.Instance!.RegisterListener(EventID.UpdateSkinView, onSkinView);
    }

    public override void OnDestroy()
    {
        if (onSkinView != null) EventDispatcher.Instance?.RemoveListener(EventID.UpdateSkinView, onSkinView);
    }

    public override void OnEnable()
    {
        var gm = GameManager.Instance!;
        List<DataSkinItem>? list = SkinType switch
        {
            SkinType.SkinHat => gm.HatSkins,
            SkinType.SkinTail => gm.TailSkins,
            SkinType.SkinWing => gm.WingSkins,
            _ => null,
        };
        if (list == null) { log.Error($"{name}: {SkinType} is not a skin slot; the page stays as it is"); return; }
        SetDataItems(list, false);
    }

    public void SetDataItems(List<DataSkinItem>? list, bool isRefresh)
    {
        listItem.Clear();
        if (list != null) listItem.AddRange(SplitDataToList(list));
        ReloadData();
    }

    /// <summary>The skins in rows of <see cref="numberCellInGroup"/>; the last row holds what is left.</summary>
    public List<CellData> SplitDataToList(List<DataSkinItem> list)
    {
        int n = numberCellInGroup;
        if (n < 1)
        {
            log.Error($"{name}: {n} cards per row cannot be shown; one per row is used");
            n = 1;
        }
        var rows = new List<CellData>();
        for (int s = 0; s < list.Count; s += n)
        {
            var row = new CellData();
            for (int i = 0; i < n && s + i < list.Count; i++) row.dictData.Add(list[s + i]);
            rows.Add(row);
        }
        return rows;
    }

    public void ReloadData()
    {
        if (skinsScrollList == null) { log.Error($"{name}: no scroll list to show the skins in"); return; }
        skinsScrollList.Delegate = this;
        skinsScrollList.ReloadData(0f);
    }

    public int GetNumberOfCells(ScrollList list) => listItem.Count;

    public float GetCellViewSize(ScrollList list, int dataIndex) => sizeCell;

    public ScrollCellView? GetCellView(ScrollList list, int dataIndex, int cellIndex)
    {
        rowTemplate ??= Engine.Resources.Load<ObjectTemplate>(groupSkinItemTemplate);
        if (rowTemplate == null) { log.Error($"{name}: no row template at {groupSkinItemTemplate}"); return null; }
        var view = list.GetCellView(rowTemplate);
        if (view is not UIGroupSkinItem row)
        {
            if (view != null) log.Error($"{name}: the row template {groupSkinItemTemplate} is not a skin row");
            return view;
        }
        row.SetData(listItem[dataIndex]);
        return row;
    }
}

/// <summary>One row view of the shop's list: its cards, in order.</summary>
public sealed class UIGroupSkinItem : ScrollCellView
{
    static readonly NamedLog log = Log.For("UIGroupSkinItem");

    public List<UISkinItem> listItem = new();

    public void SetData(CellData data)
    {
        if (!gameObject.activeSelf) gameObject.SetActive(true);
        foreach (var card in listItem) Extension.Hide(card);
        if (data == null) return;
        if (data.dictData.Count > listItem.Count)
            log.Error($"{name}: a row of {data.dictData.Count} skins has only {listItem.Count} cards; the rest are not shown");
        for (int i = 0; i < data.dictData.Count && i < listItem.Count; i++)
        {
            listItem[i].SetData(data.dictData[i]);
            Extension.Show(listItem[i]);
        }
    }
}
