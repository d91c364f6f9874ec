using System.Globalization;
using Tarvelo.Client.Net;
using Tarvelo.Client.Ui;
using Tarvelo.Engine.Core;

namespace Tarvelo.Desktop;

/// <summary>
/// The <c>--open-project ID</c> link: once the boot has reached the discovery feed with the catalogue loaded, it
/// opens the project's detail page and enters the experience the way the page's enter button does, with the
/// page's checks (distance, camera permission). It waits while the feed has a page of its own open over it (as a
/// user has to answer those first). It does this once and then removes itself.
/// </summary>
internal sealed class ProjectOpener : Behaviour
{
    /// <summary>How long the project page may take to open.</summary>
    public const double PageWaitSeconds = 30;

    private long mProjectId;
    private string mLabel = "";
    private bool mAsked;
    private bool mToldWaiting;
    private double mAskedAt;
    private UIProjectInfo? mPage;

    public long projectId => mProjectId;

    /// <summary>True once the link has done what it could (entered, or said why not).</summary>
    public bool done { get; private set; }

    /// <summary>Why the link could not enter, once it is done; null when it entered.</summary>
    public string? failure { get; private set; }

    /// <summary>Places the opener on a persistent object of the current engine.</summary>
    /// <param name="label">What its log lines start with; the command-line option by default.</param>
    public static ProjectOpener Start(long projectId, string? label = null)
    {
        var go = new GameObject("ProjectOpener");
        DontDestroyOnLoad(go);
        var opener = go.AddComponent<ProjectOpener>();
        opener.mProjectId = projectId;
        opener.mLabel = label ?? "--open-project " + projectId.ToString(CultureInfo.InvariantCulture);
        return opener;
    }

    private string Label => mLabel;

    protected override void Update()
    {
        if (!mAsked)
        {
            if (!OnTheFeed()) return;
            if (UserData.Instance.GetProjectInfoById(mProjectId) is null)
            {
                Finish(LogType.Error, Label + ": the catalogue has no such project");
                return;
            }
            if (!FeedIsFree())
            {
                if (!mToldWaiting) Debug.Log(Label + ": waiting until the pages over the feed are answered");
                mToldWaiting = true;
                return;
            }
            mAsked = true;
            mAskedAt = Time.realtimeSinceStartupAsDouble;
            MainPages.Instance.OpenProjectInfo?.Invoke([mProjectId.ToString(CultureInfo.InvariantCulture)]);
            return;
        }
        // The page loads its layout first; it is pressed in the frame after it opened, laid out as the user sees it.
        if (mPage is null)
        {
            if (WindowManager.Instance.Find(nameof(UIProjectInfo)) is UIProjectInfo { mIsOpen: true } page) mPage = page;
            else if (Time.realtimeSinceStartupAsDouble - mAskedAt > PageWaitSeconds) Finish(LogType.Error, Label + ": the project page did not open");
            return;
        }
        if (mPage.EnterAsOffered()) Finish(LogType.Log, Label + ": entering as the project page's enter button does");
        else Finish(LogType.Warning, Label + ": the project page offers no way in");
    }

    private static bool OnTheFeed() =>
        UserData.Instance.mIsInitEnd && WindowManager.Instance.Find(nameof(UIDiscovery)) is { mIsOpen: true };

    // The feed may open a page of its own first (the location permission's explanation, then maybe its
    // settings page). The user answers those before anything else; a link pressed through them would take
    // over the shared permission page and its callback, and the project page under it would be hidden. A page
    // still loading its layout is not on the stack yet, so it counts as over the feed too.
    private static bool FeedIsFree()
    {
        var windows = WindowManager.Instance;
        return !SDK.PermissionManager.Instance.isWaiting
            && windows.mStackWindows.TryPeek(out var top) && top is UIDiscovery
            && windows.mWindowList.TrueForAll(w => w.mDone);
    }

    private void Finish(LogType type, string line)
    {
        done = true;
        if (type != LogType.Log) failure = line;
        switch (type)
        {
            case LogType.Error: Debug.LogError(line); break;
            case LogType.Warning: Debug.LogWarning(line); break;
            default: Debug.Log(line); break;
        }
        Destroy(gameObject);
    }
}
