using System.Globalization;
using Tarvelo.Client.Net;
using Tarvelo.Engine.Assets;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Ui;
using Tarvelo.Engine.Ui.Scrolling;

namespace Tarvelo.Client.Ui;

/// <summary>A cell of the discovery feed: filled from its feed entry each time the list hands it out.</summary>
public abstract class UIDiscoveryCell : RecyclingCellView
{
    public const int AddressLength = 10;
    public const string DistanceUnit = "千米";
    /// <summary>Pictures this narrow are placeholders of a failed upload, not covers.</summary>
    public const int MinImageWidth = 10;

    public abstract void RefreshData(UIDiscovery.DiscoveryItemData data);

    /// <summary>An address of more than ten characters shows its first ten and "...".</summary>
    public static string ShortAddress(string? address)
    {
        address ??= "";
        var info = new StringInfo(address);
        return info.LengthInTextElements > AddressLength ? info.SubstringByTextElements(0, AddressLength) + "..." : address;
    }

    /// <summary>Kilometres with one decimal and group separators, then the unit.</summary>
    public static string DistanceText(double kilometres) =>
        kilometres.ToString("N1", CultureInfo.InvariantCulture) + DistanceUnit;

    protected T? Child<T>(string name) where T : class => Account.Tools.Find<T>(transform, name);

    /// <summary>A cover result for the project the cell shows now; results for an earlier binding are dropped.</summary>
    protected static bool IsCoverFor(long projectId, Texture2D? texture, bool error, object[] param) =>
        !error && texture is not null && texture.width > MinImageWidth &&
        param.Length > 0 && param[0] is long id && id == projectId;

    protected static UserData.ProjectInfo? Project(long id) => UserData.Instance.GetProjectInfoById(id);

    /// <summary>Shows a loaded picture untinted (the layout's colour is the placeholder's).</summary>
    public static void ShowPicture(RawImage icon, Texture2D picture)
    {
        icon.texture = picture;
        icon.color = Color.white;
    }

    /// <summary>
    /// Back to the layout's placeholder: a recycled cell must not show the previous project's cover while its
    /// own loads, or for good when its project has none.
    /// </summary>
    protected static void ShowPlaceholder(RawImage icon, Color placeholder)
    {
        icon.texture = null;
        icon.color = placeholder;
    }
}
