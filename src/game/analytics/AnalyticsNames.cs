namespace Game;

// The strings below are what the analytics back end receives; they are binding letter for letter
// (including the historical spelling "update_resouce").

/// <summary>Event names of the game's analytics.</summary>
public static class QuorvelEventName
{
    public const string UPDATE_RESOURCE = "update_resouce";
    public const string BUTTON_CLICK = "button_click_";
    public const string PURCHASE_ITEM = "purchase_item";
}

/// <summary>Parameter names of the game's analytics events.</summary>
public static class QuorvelParamNames
{
    public const string ITEM_CATEGORY = "item_category";
    public const string CATEGORY = "category";
    public const string NAME = "name";
    public const string ITEM_NAME = "item_name";
    public const string SOURCE = "source";
    public const string VALUE = "value";
    public const string TYPE = "type";
    public const string PURCHASE_ITEM_ID = "purchase_item_id";
    public const string PRICE = "price";
}

/// <summary>User-property names of the game's analytics.</summary>
public static class BasePropertyNames
{
    public const string CREATED_TIMESTAMP = "created_timestamp";
    public const string RV_WATCHED = "rv_watched";
    public const string INTER_WATCHED = "inter_watched";
}
