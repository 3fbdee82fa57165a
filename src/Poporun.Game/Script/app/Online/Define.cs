using Poporun.Engine;

namespace Poporun.Game;

/// <summary>
/// App-wide values: version, app id, server addresses, store and policy pages, the
/// notification channel and the title. The fixed ones are constants; the addresses are
/// composed from the operator's settings of the build and the device's language.
/// </summary>
public sealed class Define(GameConfig config, DeviceInfo device)
{
    public static readonly bool DEBUG_MODE = false;
    public const string BUNDLE_VERSION = "1.8";
    public const string APP_ID = "mirunoki";
    public static readonly bool IS_JP_ONLY = false;

    public string IOS_STORE_ID => config.IosStoreId;
    public string IMOBILE_DIALOG_PARTNER_ID => config.ImobilePartnerId;
    public string IMOBILE_DIALOG_MEDIA_ID => config.ImobileMediaId;
    public string IMOBILE_DIALOG_SPOT_ID => config.ImobileSpotId;
    public const string OS_NAME = "android";
    public string SERVER_NOTICE_ROOT_URL => config.ServerRootUrl;
    public const string DEFAULT_SERVER_PARAM = "?appid=" + APP_ID + "&osname=" + OS_NAME + "&version=" + BUNDLE_VERSION;
    public string SERVER_NOTICE_URL => SERVER_NOTICE_ROOT_URL + DEFAULT_SERVER_PARAM;
    public string SERVER_ADTYPE_URL => SERVER_NOTICE_ROOT_URL + "adType_index" + DEFAULT_SERVER_PARAM;
    public string DATA_TRANSFER_GET_URL => SERVER_NOTICE_ROOT_URL + "dataTransfer_get" + DEFAULT_SERVER_PARAM;
    public string DATA_TRANSFER_ADD_URL => SERVER_NOTICE_ROOT_URL + "dataTransfer_add" + DEFAULT_SERVER_PARAM;
    public string OTHER_APPS_URL => SERVER_NOTICE_ROOT_URL + "redirect_otherapps" + DEFAULT_SERVER_PARAM;
    public string POLICY_URL => config.PolicyUrl;

    /// <summary>The iOS store page; the Japanese storefront when the device speaks Japanese.</summary>
    public string IOS_STORE_URL =>
        (device.SystemLanguage == SystemLanguage.Japanese ? config.IosStorePrefixJa : config.IosStorePrefix) + IOS_STORE_ID;

    public string AN_STORE_URL => config.AndroidStorePrefix + APP_ID;
    public string SHARE_URL_TEXT => "[iPhone] " + IOS_STORE_URL + "\n" + "[Android] " + AN_STORE_URL;
    public const string NOTIFICATION_CHANNEL = "channel_0";
    public const string APP_TITLE = "ポポルン日記";
}
