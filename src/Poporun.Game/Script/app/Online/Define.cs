using Poporun.Engine;

namespace Poporun.Game;

/// <summary>
/// App-wide values: version, app id, server addresses, store and policy pages, the
/// notification channel and the title. Addresses are composed from the values above them;
/// the operator's settings come from <see cref="GameConfig.Current"/>.
/// </summary>
public static class Define
{
    public static readonly bool DEBUG_MODE = false;
    public const string BUNDLE_VERSION = "1.8";
    public const string APP_ID = "mirunoki";
    public static readonly bool IS_JP_ONLY = false;

    private static GameConfig Config => GameConfig.Current;

    public static string IOS_STORE_ID => Config.IosStoreId;
    public static string IMOBILE_DIALOG_PERTNER_ID => Config.ImobilePartnerId;
    public static string IMOBILE_DIALOG_MEDIA_ID => Config.ImobileMediaId;
    public static string IMOBILE_DIALOG_SPOT_ID => Config.ImobileSpotId;
    public const string OS_NAME = "android";
    public static string SERVER_NOTICE_ROOT_URL => Config.ServerRootUrl;
    public const string DEFAULT_SERVAER_PARAM = "?appid=" + APP_ID + "&osname=" + OS_NAME + "&version=" + BUNDLE_VERSION;
    public static string SERVER_NOTICE_URL => SERVER_NOTICE_ROOT_URL + DEFAULT_SERVAER_PARAM;
    public static string SERVER_ADTYPE_URL => SERVER_NOTICE_ROOT_URL + "adType_index" + DEFAULT_SERVAER_PARAM;
    public static string DATA_TRANSFER_GET_URL => SERVER_NOTICE_ROOT_URL + "dataTransfer_get" + DEFAULT_SERVAER_PARAM;
    public static string DATA_TRANSFER_ADD_URL => SERVER_NOTICE_ROOT_URL + "dataTransfer_add" + DEFAULT_SERVAER_PARAM;
    public static string OTHER_APPS_URL => SERVER_NOTICE_ROOT_URL + "redirect_otherapps" + DEFAULT_SERVAER_PARAM;
    public static string POLICY_URL => Config.PolicyUrl;

    /// <summary>The iOS store page; the Japanese storefront when the device speaks Japanese.</summary>
    public static string IOS_STORE_URL =>
        (Runtime.Current.Device.SystemLanguage == SystemLanguage.Japanese ? Config.IosStorePrefixJa : Config.IosStorePrefix) + IOS_STORE_ID;

    public static string AN_STORE_URL => Config.AndroidStorePrefix + APP_ID;
    public static string SHARE_URL_TEXT => "[iPhone] " + IOS_STORE_URL + "\n" + "[Android] " + AN_STORE_URL;
    public const string NOTIFICATION_CHANNEL = "channel_0";
    public const string APP_TITLE = "ポポルン日記";
}
