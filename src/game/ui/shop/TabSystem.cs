using System.Numerics;
using Platform;

namespace Game.UI.Shop;

/// <summary>The shop's tab bar: one tab per page; the first tab is selected every time the bar is shown.</summary>
public sealed class TabSystem : Behaviour
{
    static readonly NamedLog log = Log.For("TabSystem");

    public TabItem[] tabItems = Array.Empty<TabItem>();
    public GameObject[] pages = Array.Empty<GameObject>();
    public TabItem? itemSelected;
    public GameObject? currentPage;
    public Vector3 targetPos;

    public override void OnEnable()
    {
        if (tabItems.Length == 0) { log.Error($"{name}: no tabs to select"); return; }
        OnSelected(tabItems[0]);
    }

    public void OnSelected(TabItem item)
    {
        int i = Array.IndexOf(tabItems, item);
        if (item == null || i < 0) { log.Error($"{name}: the tab {item?.name ?? "none"} is not one of this bar's"); return; }
        if (itemSelected != null)
        {
            itemSelected.Active = false;
            Extension.Hide(currentPage);
        }
        item.Active = true;
        itemSelected = item;
        currentPage = i < pages.Length ? pages[i] : null;
        if (currentPage == null) log.Error($"{name}: tab {i} has no page");
        Extension.Show(currentPage);
    }
}

/// <summary>One tab of a <see cref="TabSystem"/>; its highlight shows while it is selected.</summary>
public sealed class TabItem : Behaviour
{
    public TabSystem? tabSystem;
    public Button? button;
    /// <summary>The highlight; defaults to the tab's first child.</summary>
    public GameObject? activeImage;
    bool _active;

    public bool Active
    {
        get => _active;
        set
        {
            _active = value;
            activeImage?.SetActive(value);
        }
    }

    public override void Awake()
    {
        button ??= GetComponent<Button>();
        if (activeImage == null && transform.childCount > 0) activeImage = transform.GetChild(0).gameObject;
    }

    public override void Start()
    {
        if (button != null) ButtonCallBack.AddListener(button, OnTap);
    }

    public void OnTap()
    {
        if (Active || tabSystem == null) return;
        tabSystem.OnSelected(this);
    }
}
