using Tarvelo.Client.App;
using Tarvelo.Client.Net;
using Tarvelo.Engine.Core;
using Tarvelo.Platform.Ar;
using Tarvelo.Platform.Ar.World;

namespace Tarvelo.Client.Ar;

/// <summary>
/// Puts an experience scene on the street site of the current project as the scene starts: the site holding
/// the first map of the project's <c>spatialMapIds</c> (else the plain street) is drawn behind the content, the
/// tracked camera stands at the site's start and the session's localization asks about that site.
/// </summary>
public sealed class ExperienceSite : Behaviour
{
    [SerializeField] private StreetWorldView? mWorldView;
    [SerializeField] private ARSession? mARSession;

    /// <summary>The view that draws the site; null takes the one on this object.</summary>
    public StreetWorldView? worldView { get => mWorldView; set => mWorldView = value; }

    /// <summary>The session whose camera and localization go to the site; null takes the scene's.</summary>
    public ARSession? arSession { get => mARSession; set => mARSession = value; }

    /// <summary>The site shown, or null before the start or when the world folder has none.</summary>
    public StreetSite? site { get; private set; }

    protected override void Start()
    {
        var view = mWorldView ?? GetComponent<StreetWorldView>();
        var session = mARSession ?? ARSession.current;
        if (view is null || session is null)
        {
            Logger.LogError("ExperienceSite: the scene has no " + (view is null ? "street world view" : "AR session"));
            return;
        }
        var ids = UserData.Instance.mCurProjectInfo?.mOSSInfo?.spatialMapIds;
        site = view.EnterFor(ids, session);
        if (site is not null) Logger.Log("street world site: " + site.Site);
    }
}
