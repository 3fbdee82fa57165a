namespace Poporun.Game;

/// <summary>
/// The ad mix: which network serves each kind of ad. Also the shape of the server's ad-type
/// document, one JSON object whose keys set the fields of the same name.
/// </summary>
public sealed class AdTypeData
{
    /// <summary>Banner network; the house network is the only one, whatever the value.</summary>
    public string banner_type = "max";

    /// <summary>Interstitial network; the house network is the only one, whatever the value.</summary>
    public string inst_type = "max";

    /// <summary>Kept for the document's shape; nothing reads it.</summary>
    public string videoad_type = "unityads";

    /// <summary>"imobile" keeps the native ad panels of the scene; anything else hides them.</summary>
    public string nativead_type = "imobile";

    /// <summary>The dialog ad: "" none, "native_imobile" a native ad panel, anything else the full-screen ad.</summary>
    public string dialogad_type = "imobile";
}
