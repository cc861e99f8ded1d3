/*
 * Defines the fixed strings that label analytics data: event names, parameter keys, user-property
 * names and the placement, button and popup names used as values or suffixes. The vocabulary has
 * two layers. The base classes re-expose the service's standard constants as static properties,
 * and the Quorvel event and parameter classes inherit them and add the game's own constants, so
 * one class name reaches both sets. AnalyticsReport compares stored records with these same
 * constants, so a changed text stops older records from being counted under it. Nothing here holds
 * state or needs a call order.
 */
namespace Game.Analytics;

// The strings below are what the analytics back end receives; they are binding letter for letter
// (including the historical spellings "update_resouce", "splash_to_home" and "Intersititial").
// A name ending in "_" is a prefix: the caller appends a button, popup or skin id.

/// <summary>The analytics service's own standard event names.</summary>
public static class AnalyticsStandardNames
{
    /// <summary>
    /// As a const, the text is copied at compile time into the assembly that uses it, so after a
    /// change every dependent assembly has to be rebuilt before it sends the new text.
    /// </summary>
    public const string PostScore = "post_score";
    public const string Login = "login";
    public const string LevelUp = "level_up";
    public const string GenerateLead = "generate_lead";
    public const string EcommercePurchase = "ecommerce_purchase";
    public const string PresentOffer = "present_offer";
    public const string EarnVirtualCurrency = "earn_virtual_currency";
    public const string CampaignDetails = "campaign_details";
    public const string BeginCheckout = "begin_checkout";
    public const string AppOpen = "app_open";
    public const string AddToWishlist = "add_to_wishlist";
    public const string AddToCart = "add_to_cart";
    public const string AddPaymentInfo = "add_payment_info";
    public const string CheckoutProgress = "checkout_progress";
    public const string PurchaseRefund = "purchase_refund";
    public const string JoinGroup = "join_group";
    public const string Search = "search";
    public const string RemoveFromCart = "remove_from_cart";
    /// <summary>
    /// Has the same text as QuorvelEventName.LEVEL_START, so events logged through either name are
    /// one and the same to the back end and to the report's count of started levels.
    /// </summary>
    public const string LevelStart = "level_start";
    public const string ViewSearchResults = "view_search_results";
    public const string ViewItemList = "view_item_list";
    public const string ViewItem = "view_item";
    public const string UnlockAchievement = "unlock_achievement";
    /// <summary>
    /// Shares its text with QuorvelEventName.LEVEL_END. An event logged under this name therefore
    /// also enters the report's won and lost counts once it carries a matching "result" parameter.
    /// </summary>
    public const string LevelEnd = "level_end";
    public const string TutorialBegin = "tutorial_begin";
    public const string SpendVirtualCurrency = "spend_virtual_currency";
    public const string SignUp = "sign_up";
    public const string Share = "share";
    public const string SetCheckoutOption = "set_checkout_option";
    public const string SelectContent = "select_content";
    public const string TutorialComplete = "tutorial_complete";
}

/// <summary>The analytics service's own standard parameter names.</summary>
public static class AnalyticsStandardParameters
{
    /// <summary>
    /// The "Parameter" prefix belongs to the C# identifier only; the key that is sent is the bare
    /// text, here "campaign".
    /// </summary>
    public const string ParameterCampaign = "campaign";
    public const string ParameterItemName = "item_name";
    public const string ParameterItemLocationId = "item_location_id";
    public const string ParameterItemId = "item_id";
    public const string ParameterItemCategory = "item_category";
    public const string ParameterItemBrand = "item_brand";
    public const string ParameterIndex = "index";
    public const string ParameterGroupId = "group_id";
    public const string ParameterFlightNumber = "flight_number";
    public const string ParameterEndDate = "end_date";
    public const string ParameterDestination = "destination";
    public const string ParameterCurrency = "currency";
    public const string ParameterCreativeSlot = "creative_slot";
    public const string ParameterCreativeName = "creative_name";
    public const string ParameterCP1 = "cp1";
    public const string ParameterCoupon = "coupon";
    public const string ParameterContentType = "content_type";
    public const string ParameterContent = "content";
    public const string ParameterCheckoutOption = "checkout_option";
    public const string ParameterCheckoutStep = "checkout_step";
    public const string ParameterItemList = "item_list";
    public const string ParameterItemVariant = "item_variant";
    public const string ParameterLevel = "level";
    /// <summary>
    /// The report reads this key, through QuorvelParamNames.LOCATION, as the window part of an ad
    /// placement. An ad event that puts something else under "location" would open a separate row
    /// in the funnel.
    /// </summary>
    public const string ParameterLocation = "location";
    public const string ParameterLevelName = "level_name";
    public const string ParameterVirtualCurrencyName = "virtual_currency_name";
    public const string ParameterValue = "value";
    public const string ParameterTravelClass = "travel_class";
    public const string ParameterTransactionId = "transaction_id";
    public const string ParameterTerm = "term";
    public const string ParameterTax = "tax";
    public const string ParameterStartDate = "start_date";
    public const string ParameterSource = "source";
    public const string ParameterCharacter = "character";
    public const string ParameterSignUpMethod = "sign_up_method";
    public const string ParameterSearchTerm = "search_term";
    public const string ParameterScore = "score";
    public const string ParameterQuantity = "quantity";
    public const string ParameterPrice = "price";
    public const string ParameterOrigin = "origin";
    public const string ParameterNumberOfRooms = "number_of_rooms";
    public const string ParameterNumberOfPassengers = "number_of_passengers";
    public const string ParameterNumberOfNights = "number_of_nights";
    public const string ParameterMedium = "medium";
    public const string ParameterShipping = "shipping";
    public const string ParameterSuccess = "success";
    public const string ParameterAchievementId = "achievement_id";
}

/// <summary>Event names shared by every game line, with the service's standard ones.</summary>
public class BaseEventNames
{
    /// <summary>
    /// These three are declared again in BaseParamNames with the same texts. The two sets are
    /// independent constants, so a change to one leaves the other as it was.
    /// </summary>
    public const string ID = "id";
    public const string CATEGORY = "category";
    public const string NAME = "name";

    /// <summary>
    /// The forwarding members are static properties, which derived classes expose too:
    /// QuorvelEventName.PostScore gives "post_score". A property is not a constant expression, so
    /// it can't serve as a case label, an attribute argument or the initialiser of another const;
    /// use the AnalyticsStandardNames constant there.
    /// </summary>
    public static string PostScore => AnalyticsStandardNames.PostScore;
    public static string Login => AnalyticsStandardNames.Login;
    public static string LevelUp => AnalyticsStandardNames.LevelUp;
    public static string GenerateLead => AnalyticsStandardNames.GenerateLead;
    public static string EcommercePurchase => AnalyticsStandardNames.EcommercePurchase;
    public static string PresentOffer => AnalyticsStandardNames.PresentOffer;
    public static string EarnVirtualCurrency => AnalyticsStandardNames.EarnVirtualCurrency;
    public static string CampaignDetails => AnalyticsStandardNames.CampaignDetails;
    public static string BeginCheckout => AnalyticsStandardNames.BeginCheckout;
    public static string AppOpen => AnalyticsStandardNames.AppOpen;
    public static string AddToWishlist => AnalyticsStandardNames.AddToWishlist;
    public static string AddToCart => AnalyticsStandardNames.AddToCart;
    public static string AddPaymentInfo => AnalyticsStandardNames.AddPaymentInfo;
    public static string CheckoutProgress => AnalyticsStandardNames.CheckoutProgress;
    public static string PurchaseRefund => AnalyticsStandardNames.PurchaseRefund;
    public static string JoinGroup => AnalyticsStandardNames.JoinGroup;
    public static string Search => AnalyticsStandardNames.Search;
    public static string RemoveFromCart => AnalyticsStandardNames.RemoveFromCart;
    public static string LevelStart => AnalyticsStandardNames.LevelStart;
    public static string ViewSearchResults => AnalyticsStandardNames.ViewSearchResults;
    public static string ViewItemList => AnalyticsStandardNames.ViewItemList;
    public static string ViewItem => AnalyticsStandardNames.ViewItem;
    public static string UnlockAchievement => AnalyticsStandardNames.UnlockAchievement;
    public static string LevelEnd => AnalyticsStandardNames.LevelEnd;
    public static string TutorialBegin => AnalyticsStandardNames.TutorialBegin;
    public static string SpendVirtualCurrency => AnalyticsStandardNames.SpendVirtualCurrency;
    public static string SignUp => AnalyticsStandardNames.SignUp;
    public static string Share => AnalyticsStandardNames.Share;
    public static string SetCheckoutOption => AnalyticsStandardNames.SetCheckoutOption;
    public static string SelectContent => AnalyticsStandardNames.SelectContent;
    public static string TutorialComplete => AnalyticsStandardNames.TutorialComplete;
}

/// <summary>Parameter names shared by every game line, with the service's standard ones.</summary>
public class BaseParamNames
{
    public const string ID = "id";
    public const string CATEGORY = "category";
    public const string NAME = "name";
    public const string SOURCE_ID = "source_id";
    /// <summary>
    /// QuorvelParamNames hides this constant with one of its own. Code that names the base class
    /// gets this text and the report reads the derived one, so both must stay equal for level
    /// results to be recognised.
    /// </summary>
    public const string RESULT = "result";

    /// <summary>
    /// Forwards to the standard constant, so the text is kept in one place and a change there shows
    /// through this class and QuorvelParamNames alike.
    /// </summary>
    public static string ParameterCampaign => AnalyticsStandardParameters.ParameterCampaign;
    public static string ParameterItemName => AnalyticsStandardParameters.ParameterItemName;
    public static string ParameterItemLocationId => AnalyticsStandardParameters.ParameterItemLocationId;
    public static string ParameterItemId => AnalyticsStandardParameters.ParameterItemId;
    public static string ParameterItemCategory => AnalyticsStandardParameters.ParameterItemCategory;
    public static string ParameterItemBrand => AnalyticsStandardParameters.ParameterItemBrand;
    public static string ParameterIndex => AnalyticsStandardParameters.ParameterIndex;
    public static string ParameterGroupId => AnalyticsStandardParameters.ParameterGroupId;
    public static string ParameterFlightNumber => AnalyticsStandardParameters.ParameterFlightNumber;
    public static string ParameterEndDate => AnalyticsStandardParameters.ParameterEndDate;
    public static string ParameterDestination => AnalyticsStandardParameters.ParameterDestination;
    public static string ParameterCurrency => AnalyticsStandardParameters.ParameterCurrency;
    public static string ParameterCreativeSlot => AnalyticsStandardParameters.ParameterCreativeSlot;
    public static string ParameterCreativeName => AnalyticsStandardParameters.ParameterCreativeName;
    public static string ParameterCP1 => AnalyticsStandardParameters.ParameterCP1;
    public static string ParameterCoupon => AnalyticsStandardParameters.ParameterCoupon;
    public static string ParameterContentType => AnalyticsStandardParameters.ParameterContentType;
    public static string ParameterContent => AnalyticsStandardParameters.ParameterContent;
    public static string ParameterCheckoutOption => AnalyticsStandardParameters.ParameterCheckoutOption;
    public static string ParameterCheckoutStep => AnalyticsStandardParameters.ParameterCheckoutStep;
    public static string ParameterItemList => AnalyticsStandardParameters.ParameterItemList;
    public static string ParameterItemVariant => AnalyticsStandardParameters.ParameterItemVariant;
    public static string ParameterLevel => AnalyticsStandardParameters.ParameterLevel;
    public static string ParameterLocation => AnalyticsStandardParameters.ParameterLocation;
    public static string ParameterLevelName => AnalyticsStandardParameters.ParameterLevelName;
    public static string ParameterVirtualCurrencyName => AnalyticsStandardParameters.ParameterVirtualCurrencyName;
    public static string ParameterValue => AnalyticsStandardParameters.ParameterValue;
    public static string ParameterTravelClass => AnalyticsStandardParameters.ParameterTravelClass;
    public static string ParameterTransactionId => AnalyticsStandardParameters.ParameterTransactionId;
    public static string ParameterTerm => AnalyticsStandardParameters.ParameterTerm;
    public static string ParameterTax => AnalyticsStandardParameters.ParameterTax;
    public static string ParameterStartDate => AnalyticsStandardParameters.ParameterStartDate;
    public static string ParameterSource => AnalyticsStandardParameters.ParameterSource;
    public static string ParameterCharacter => AnalyticsStandardParameters.ParameterCharacter;
    public static string ParameterSignUpMethod => AnalyticsStandardParameters.ParameterSignUpMethod;
    public static string ParameterSearchTerm => AnalyticsStandardParameters.ParameterSearchTerm;
    public static string ParameterScore => AnalyticsStandardParameters.ParameterScore;
    public static string ParameterQuantity => AnalyticsStandardParameters.ParameterQuantity;
    public static string ParameterPrice => AnalyticsStandardParameters.ParameterPrice;
    public static string ParameterOrigin => AnalyticsStandardParameters.ParameterOrigin;
    public static string ParameterNumberOfRooms => AnalyticsStandardParameters.ParameterNumberOfRooms;
    public static string ParameterNumberOfPassengers => AnalyticsStandardParameters.ParameterNumberOfPassengers;
    public static string ParameterNumberOfNights => AnalyticsStandardParameters.ParameterNumberOfNights;
    public static string ParameterMedium => AnalyticsStandardParameters.ParameterMedium;
    public static string ParameterShipping => AnalyticsStandardParameters.ParameterShipping;
    public static string ParameterSuccess => AnalyticsStandardParameters.ParameterSuccess;
    public static string ParameterAchievementId => AnalyticsStandardParameters.ParameterAchievementId;
}

/// <summary>Event names of the game's analytics.</summary>
public class QuorvelEventName : BaseEventNames
{
    public const string TAB_TO_PLAY = "tab_to_play";
    /// <summary>
    /// A prefix that is completed with a button name: with BaseLocationNames.MENU_SPIN it becomes
    /// "button_click_menu_spin". Each button thus has an event name of its own, and the report,
    /// which groups by full name, gives each its own line.
    /// </summary>
    public const string BUTTON_CLICK = "button_click_";
    /// <summary>
    /// Stage events are separate from level events. The report's "levels" line counts LEVEL_START
    /// and LEVEL_END only, so stage events show up just in its list of events by name.
    /// </summary>
    public const string STAGE_START = "stage_start";
    public const string STAGE_END = "stage_end";
    /// <summary>
    /// The identifier and the text differ by one letter, so a search through stored events has to
    /// use the text.
    /// </summary>
    public const string UPDATE_RESOURCE = "update_resouce";
    /// <summary>
    /// BasePropertyNames.ONLINE_TIME has the same text. The two don't collide, because an event
    /// goes through LogEvent and a user property through SetUserProperty, which write different
    /// kinds of record.
    /// </summary>
    public const string online_time = "online_time";
    public const string ADS_IMPRESSION = "ads_impression";
    public const string SKILL_PICK = "skill_pick";
    /// <summary>
    /// The number is part of the complete name. With no trailing underscore this is not a prefix,
    /// so nothing is to be appended.
    /// </summary>
    public const string ADS_COMPLETE_10 = "ads_complete_10";
    public const string ADS_COMPLETE_20 = "ads_complete_20";
    /// <summary>
    /// The text shares only "splash" with the identifier; look for "splash_to_home" in stored data.
    /// </summary>
    public const string SPLASH_LOADING = "splash_to_home";
    public const string PREPARE_LEVEL = "prepare_level";
    /// <summary>
    /// Completed with a popup name such as QuorvelPopupName.SHOP, which gives "popup_show_shop".
    /// Use the same suffix with POPUP_CLOSE, or the show and close of one popup can't be matched by
    /// name.
    /// </summary>
    public const string POPUP_SHOW = "popup_show_";
    public const string POPUP_CLOSE = "popup_close_";
    public const string LEVEL_START = "level_start";
    /// <summary>
    /// The report doesn't take its wins and losses from LEVEL_WIN and LEVEL_LOSE. It reads them
    /// from the "result" parameter of LEVEL_END, so sending only these two leaves its won and lost
    /// counts unchanged.
    /// </summary>
    public const string LEVEL_WIN = "level_win";
    public const string LEVEL_LOSE = "level_lose";
    /// <summary>
    /// Needs the RESULT parameter to be useful in the report: a level end whose result is missing,
    /// or is neither LevelFunnel.ResultWin nor LevelFunnel.ResultLose, counts as neither won nor
    /// lost.
    /// </summary>
    public const string LEVEL_END = "level_end";
    public const string IN_GAME_ACTION = "ingame_action";
    public const string IN_GAME_DIE = "ingame_die";
    /// <summary>
    /// First step of the rewarded funnel in AnalyticsReport, counted as "requested". The
    /// interstitial funnel starts from AD_INTERSTITIAL_ELIGIBLE instead, so the two formats don't
    /// use parallel names for the same column.
    /// </summary>
    public const string AD_RV_CLICK = "ad_rv_click";
    public const string AD_RV_SUCCESS = "ad_rv_success";
    public const string AD_RV_FAIL = "ad_rv_fail";
    /// <summary>
    /// Has no entry in the report's funnel table, so a skipped rewarded ad adds to neither the
    /// completed nor the failed column.
    /// </summary>
    public const string AD_RV_SKIP = "ad_rv_skip";
    /// <summary>
    /// Fills the "shown" column for interstitials. For rewarded ads that column is filled by
    /// AD_RV_IMPRESS.
    /// </summary>
    public const string AD_INTERSTITIAL_SHOW = "ad_interstitial_show";
    public const string AD_INTERSTITIAL_SUCCESS = "ad_interstitial_success";
    public const string AD_INTERSTITIAL_FAIL = "ad_interstitial_fail";
    /// <summary>
    /// Counted by the report as the "requested" step of an interstitial placement, so it should
    /// carry LOCATION and BUTTON_NAME like the later steps; otherwise it lands in a different row
    /// from them.
    /// </summary>
    public const string AD_INTERSTITIAL_ELIGIBLE = "ad_interstitial_eligible";
    /// <summary>
    /// Counted as a load asked of the network, on a line of its own and without regard to
    /// placement. It doesn't add to the funnel's "requested" column.
    /// </summary>
    public const string AD_INTERSTITIAL_REQUEST = "ad_interstitial_request";
    public const string AD_INTERSTITIAL_FILL = "ad_interstitial_fill";
    /// <summary>
    /// Not a funnel step: the report counts an interstitial as shown from AD_INTERSTITIAL_SHOW.
    /// Adding this name to the table as well would count an ad that sends both events twice.
    /// </summary>
    public const string AD_INTERSTITIAL_IMPRESS = "ad_interstitial_impress";
    public const string AD_INTERSTITIAL_CLOSED = "ad_interstitial_closed";
    /// <summary>
    /// Unlike its interstitial counterpart this is not a funnel step, since the rewarded
    /// "requested" column counts AD_RV_CLICK.
    /// </summary>
    public const string AD_RV_ELIGIBLE = "ad_rv_eligible";
    public const string AD_RV_REQUEST = "ad_rv_request";
    public const string AD_RV_FILL = "ad_rv_fill";
    /// <summary>
    /// Fills the "shown" column of the rewarded funnel, so it has to carry the same location and
    /// button as the AD_RV_CLICK it follows for both to land in one row.
    /// </summary>
    public const string AD_RV_IMPRESS = "ad_rv_impress";
    public const string AD_RV_CLOSED = "ad_rv_closed";
    public const string AD_RETRY = "ad_retry";
    public const string PURCHASE_ITEM = "purchase_item";
    /// <summary>
    /// A prefix, so each suffix makes a distinct event name: appending 12 gives "complete_lv_12",
    /// which the report counts apart from "complete_lv_13".
    /// </summary>
    public const string COMPLETE_LV = "complete_lv_";
    /// <summary>
    /// The banner names, like the "oaa" group below, have no funnel steps in AnalyticsReport and
    /// appear there only in the list of events by name.
    /// </summary>
    public const string AD_BANNER_CLOSED = "ad_banner_closed";
    public const string AD_BANNER_IMPRESS = "ad_banner_impress";
    public const string AD_BANNER_FILL = "ad_banner_fill";
    public const string AD_BANNER_REQUEST = "ad_banner_request";
    public const string AD_BANNER_ELIGIBLE = "ad_banner_eligible";
    public const string AD_OAA_CLOSED = "ad_oaa_closed";
    public const string AD_OAA_IMPRESS = "ad_oaa_impress";
    public const string AD_OAA_FILL = "ad_oaa_fill";
    public const string AD_OAA_REQUEST = "ad_oaa_request";
    public const string AD_OAA_ELIGIBLE = "ad_oaa_eligible";
    public const string AdLocSceneLoadData = "scene_load_data";
    /// <summary>
    /// A different text from AD_RV_FAIL and AD_INTERSTITIAL_FAIL, which alone feed the "failed"
    /// column of the report's funnel.
    /// </summary>
    public const string ShowAdsFailed = "show_ads_failed";
    public const string AdsSkipped = "ads_skipped";
}

/// <summary>Parameter names of the game's analytics events.</summary>
public class QuorvelParamNames : BaseParamNames
{
    /// <summary>
    /// Its value is the name of an AdsType member, so it takes the texts "Rewarded" and
    /// "Intersititial".
    /// </summary>
    public const string AD_TYPE = "ad_type";
    /// <summary>
    /// Not the key the report uses for placements. It reads LOCATION, so an ad funnel event that
    /// carries only "ad_location" is listed with "-" as its window.
    /// </summary>
    public const string AD_LOCATION = "ad_location";
    public const string STAGE = "stage";
    public const string ATTACK = "attack";
    public const string HP = "hp";
    public const string MOVE_SPEED = "move_speed";
    public const string ATTACK_SPEED = "attack_speed";
    public const string CRIT_CHANCE = "crit_chance";
    public const string CRIT_DAMAGE = "crit_damage";
    /// <summary>
    /// Four numbered keys, starting at 1, rather than one list: an AnalyticsParameter holds a
    /// single text, integer or double. LEVEL_ARTIFACT_1 to LEVEL_ARTIFACT_4 below use the same
    /// numbering.
    /// </summary>
    public const string ARTIFACT_1 = "artifact_1";
    public const string ARTIFACT_2 = "artifact_2";
    public const string ARTIFACT_3 = "artifact_3";
    public const string ARTIFACT_4 = "artifact_4";
    public const string LEVEL_ARTIFACT_1 = "level_artifact_1";
    public const string LEVEL_ARTIFACT_2 = "level_artifact_2";
    public const string LEVEL_ARTIFACT_3 = "level_artifact_3";
    public const string LEVEL_ARTIFACT_4 = "level_artifact_4";
    /// <summary>
    /// A parameter key, separate from the event LEVEL_WIN. The report doesn't read it; it decides
    /// on a win by the text under RESULT.
    /// </summary>
    public const string WIN = "win";
    public const string REVIVE = "revive";
    public const string SKILL = "skill";
    /// <summary>
    /// Same text as the inherited ParameterItemCategory. ITEM_NAME, SOURCE, VALUE, LOCATION and
    /// PRICE also repeat a standard key, so using both identifiers in one event would send the same
    /// key twice.
    /// </summary>
    public const string ITEM_CATEGORY = "item_category";
    public const string ITEM_NAME = "item_name";
    public const string SOURCE = "source";
    public const string VALUE = "value";
    public const string TYPE = "type";
    public const string LOADING_TIME = "loading_time";
    public const string LEVEL_ID = "level_id";
    public const string LEVEL_RETRY = "level_retry";
    /// <summary>
    /// The "new" modifier states that this deliberately hides BaseParamNames.RESULT and so avoids
    /// the compiler's hiding warning. Which constant is used depends on the class named in the
    /// source, not on any object.
    /// </summary>
    public new const string RESULT = "result";
    public const string IN_GAME_ACTION_COUNT = "ingame_action_count";
    public const string IN_GAME_DURATION = "ingame_duration";
    public const string ACTION_INDEX = "action_index";
    /// <summary>
    /// Takes a window name from the first group of BaseLocationNames. Together with BUTTON_NAME it
    /// identifies a placement: "WinSkinPopup" and "win_skin_video" on a rewarded event give the
    /// report row "rewarded WinSkinPopup/win_skin_video".
    /// </summary>
    public const string LOCATION = "location";
    /// <summary>
    /// Read by the report next to LOCATION; when it is absent or empty the row shows "-" in its
    /// place.
    /// </summary>
    public const string BUTTON_NAME = "button_name";
    public const string PURCHASE_ITEM_ID = "purchase_item_id";
    public const string PRICE = "price";
}

/// <summary>User-property names of the game's analytics.</summary>
public static class BasePropertyNames
{
    /// <summary>
    /// A user property describes the player rather than one event. SetUserProperty takes its value
    /// as a string, so a number such as a level has to be formatted by the caller, preferably with
    /// the invariant culture to keep the text the same on every device.
    /// </summary>
    public const string LEVEL = "level";
    public const string SESSION_PLAY = "session_play";
    /// <summary>
    /// Equals CUSTOM_MONEY_ACHIEVE followed by "gem", so building the name from the prefix with
    /// that suffix addresses this same property. The same holds for VIRTURAL_MONEY_SPEND and
    /// CUSTOM_MONEY_SPEND.
    /// </summary>
    public const string VIRTURAL_MONEY_ACHIEVE = "money_achieve_gem";
    public const string VIRTURAL_MONEY_SPEND = "money_spend_gem";
    /// <summary>
    /// A prefix to which a suffix is added, which makes one property for each suffix: "coin" would
    /// give "money_achieve_coin", distinct from the COIN property "coin".
    /// </summary>
    public const string CUSTOM_MONEY_ACHIEVE = "money_achieve_";
    public const string CUSTOM_MONEY_SPEND = "money_spend_";
    public const string VIP = "vip";
    public const string STAGE_MAX = "stage_max";
    public const string STAGE_MAX_NORMAL = "stage_max_normal";
    public const string STAGE_LAST = "stage_last";
    public const string HERO_ID = "hero_id";
    public const string ONLINE_TIME = "online_time";
    public const string CREATED_TIMESTAMP = "created_timestamp";
    public const string NUMBER_ADS = "number_ads";
    public const string INTERSTITIAL_ADS = "interstitial_ads";
    public const string COIN = "coin";
    public const string COIN_CONSUMED = "coin_consumed";
    public const string RV_WATCHED = "rv_watched";
    public const string INTER_WATCHED = "inter_watched";
    public const string BEST_LEVEL = "best_level";
    public const string CURRENT_LEVEL_TIME = "current_level_time";
    public const string GAME_COUNT = "game_count";
    public const string LOGIN_DAY_COUNT = "login_day_count";
    public const string TEST_SEGMENT = "test_segment";
    public const string PLAY_TIME = "play_time";
    /// <summary>
    /// A separate property from the event parameter QuorvelParamNames.LEVEL_ID, whose text is
    /// "level_id".
    /// </summary>
    public const string LEVEL_ID_ORIGIN = "level_id_origin";
}

/// <summary>
/// Placement names. The first group names windows (an ad request's location); the second names
/// buttons (an ad request's button name, or the name of a click).
/// </summary>
public static class BaseLocationNames
{
    /// <summary>
    /// Window names are written in Pascal case and button names in lower case with underscores, so
    /// the two halves of a placement can be told apart in stored data.
    /// </summary>
    public const string WIN_POPUP = "WinPopup";
    public const string LOSE_POPUP = "LosePopup";
    /// <summary>
    /// Has a capital P in "Play". The report groups placements by ordinal comparison, so
    /// "GameplayWindow" would become a second row.
    /// </summary>
    public const string GAMEPLAY_WINDOW = "GamePlayWindow";
    public const string MENU_WINDOW = "MenuWindow";
    public const string SETTING_POPUP = "SettingPopup";
    public const string SKIN_CLAIM_POPUP = "SkinClaimPopup";
    public const string SKIN_WINDOW = "SkinWindow";
    public const string WIN_SKIN_POPUP = "WinSkinPopup";
    public const string RATE_POPUP = "RatePopup";
    public const string FASHION_POPUP = "FashionPopup";
    public const string TRAIL_SHOP_POPUP = "TrailShopPopup";
    public const string SPIN_POPUP = "SpinPopup";

    /// <summary>
    /// From here on the names are buttons. They serve as the BUTTON_NAME of an ad request or as the
    /// suffix of BUTTON_CLICK, as in "button_click_gameplay_back".
    /// </summary>
    public const string GAMEPLAY_BACK = "gameplay_back";
    public const string GAMEPLAY_HINT = "gameplay_hint";
    /// <summary>
    /// A complete name although other names begin with it, and distinct from MENU_SETTING, so
    /// clicks on the two are counted apart.
    /// </summary>
    public const string SETTING = "setting";
    public const string LOSE_SKIP = "lose_skip";
    public const string LOSE_CLOSE = "lose_close";
    public const string MENU_FASHION = "menu_fashion";
    public const string MENU_TAP_TO_PLAY = "menu_tap_to_play";
    public const string MENU_SETTING = "menu_setting";
    public const string MENU_SPIN = "menu_spin";
    public const string MENU_TRAIL_SHOP = "menu_trail_shop";
    public const string SETTING_SOUND = "setting_sound";
    public const string SETTING_VOLUME = "setting_volume";
    public const string SETTING_VIBRATE = "setting_vibrate";
    public const string SETTING_RATE = "setting_rate";
    public const string SETTING_CLOSE = "setting_close";
    /// <summary>
    /// The button; the window of similar name is SKIN_CLAIM_POPUP. One goes under BUTTON_NAME, the
    /// other under LOCATION.
    /// </summary>
    public const string SKIN_CLAIM = "skin_claim";
    public const string WIN_CLAIM = "win_claim";
    public const string WIN_CLOSE = "win_close";
    public const string WIN_SKIN_GOLD = "win_skin_gold";
    public const string WIN_SKIN_VIDEO = "win_skin_video";
    public const string WIN_SKIN_CLOSE = "win_skin_close";
    public const string SKIN_CLOTH = "skin_cloth";
    public const string SKIN_HAT = "skin_hat";
    public const string SKIN_USE = "skin_use";
    public const string SKIN_BUY_GOLD = "skin_buy_gold";
    public const string SKIN_BUY_VIDEO = "skin_buy_video";
    public const string SKIN_CLOSE = "skin_close";
    public const string RATE_NOPE = "rate_nope";
    public const string RATE_STORE = "rate_store";
    public const string FASHION_CLOSE = "fashion_close";
    /// <summary>
    /// A prefix that takes a skin id: id 7 gives "fashion_gold_skin_7", and as a click
    /// "button_click_fashion_gold_skin_7". Sent without an id, the clicks on different skins would
    /// merge into one name.
    /// </summary>
    public const string FASHION_GOLD_SKIN = "fashion_gold_skin_";
    public const string FASHION_ADS_SKIN = "fashion_ads_skin_";
    public const string FASHION_USE_SKIN = "fashion_use_skin_";
    /// <summary>
    /// Takes a skin id like the fashion prefixes. Its different stem keeps a trail and a fashion
    /// skin with the same id apart.
    /// </summary>
    public const string TRAIL_SHOP_GOLD_SKIN = "trail_shop_gold_skin_";
    public const string TRAIL_SHOP_SPIN_SKIN = "trail_shop_spin_skin_";
    public const string TRAIL_SHOP_USE_SKIN = "trail_shop_use_skin_";
    public const string SPIN_CLICK = "spin_click";
    public const string SPIN_CLOSE = "spin_close";
}

/// <summary>Button names of the game line's vocabulary.</summary>
public static class QuorvelButtonName
{
    /// <summary>
    /// These texts end in "_button", unlike those of BaseLocationNames. "gameplay_hint_button" and
    /// BaseLocationNames.GAMEPLAY_HINT are therefore two different names, and mixing them splits
    /// one button's figures in two.
    /// </summary>
    public const string GAMEPLAY_RETRY_BUTTON = "gameplay_retry_button";
    public const string GAMEPLAY_SKIP_BUTTON = "gameplay_skip_button";
    public const string GAMEPLAY_HINT_BUTTON = "gameplay_hint_button";
    public const string GAMEPLAY_COMPLETE_BUTTON = "gameplay_complete_button";
    public const string SHOP_WATCH_ADS_BUTTON = "shop_watch_ads_button";
    public const string ENDGAME_WATCH_ADS_BUTTON = "endgame_watch_ads_button";
}

/// <summary>Popup names for popup show and close reports.</summary>
public static class QuorvelPopupName
{
    /// <summary>
    /// Used as the suffix of POPUP_SHOW and POPUP_CLOSE, giving "popup_show_gameplay". It is not
    /// interchangeable with the window name "GamePlayWindow", which is the value of a location.
    /// </summary>
    public const string GAME_PLAY = "gameplay";
    public const string SHOP = "shop";
    public const string END_GAME = "endgame";
}

/// <summary>Kinds of ads; the member's name is sent as the "ad_type" of an impression.</summary>
public enum AdsType
{
    /// <summary>
    /// Since the member's name is what is sent, renaming a member changes the analytics data even
    /// though its number stays the same.
    /// </summary>
    Rewarded = 0,
    Intersititial = 1,
}
