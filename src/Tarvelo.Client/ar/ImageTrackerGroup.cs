using System.Collections;
using Tarvelo.Client.App;
using Tarvelo.Engine.Core;
using Tarvelo.Platform.Ar;

namespace Tarvelo.Client.Ar;

/// <summary>
/// The image targets of a project, from its "ImageTrackerGroup" template: attaches them to the scene's picture
/// tracker, preloads their content when asked, and tells the page (through <see cref="OnTargetFoundCallBack"/>)
/// when the first picture is recognised.
/// </summary>
public sealed class ImageTrackerGroup : Behaviour
{
    public enum ELoadType
    {
        None = 0,
        NoLoad = 1,
        PreLoad = 2,
        UseLoad = 3,
    }

    public const string FoundText = "found";
    public const string NoTrackerText = "ImageTrackerGroup: 场景里没有图片识别器";

    private static readonly RunLocal<List<Action>> sOnStartTracker = new(() => new List<Action>(), "ImageTrackerGroup.OnStartTracker");

    /// <summary>Run when the first picture is recognised; the page's notice.</summary>
    public Action? OnTargetFoundCallBack;

    public ELoadType loadType = ELoadType.NoLoad;
    public int simultaneousNum = 1;
    public bool isDefaultWatermark = true;
    public bool isUploadScreenshot;

    public PictureTracker? mImageTrackerFrameFilter;
    public ImageTargetControllerCustom[] imageTargetControllers = Array.Empty<ImageTargetControllerCustom>();

    /// <summary>Set once the first recognition reached the callback.</summary>
    public bool runOnce;

    /// <summary>What runs when recognition starts, for every group (compositions register here).</summary>
    public static IReadOnlyList<Action> OnStartTracker => sOnStartTracker.Value;

    /// <summary>Adds an entry to <see cref="OnStartTracker"/>; an entry already there is not added again.</summary>
    public static void AddStartTracker(Action entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        var list = sOnStartTracker.Value;
        if (!list.Contains(entry)) list.Add(entry);
    }

    public static void RemoveStartTracker(Action entry) => sOnStartTracker.Value.Remove(entry);

    protected override void Awake()
    {
        mImageTrackerFrameFilter = PictureTracker.current;
        if (mImageTrackerFrameFilter is null) Logger.LogError(NoTrackerText);
        imageTargetControllers = GetComponentsInChildren<ImageTargetControllerCustom>(includeInactive: true);
    }

    /// <summary>Attaches every target to the tracker and listens for their pictures; with <see cref="ELoadType.PreLoad"/>, loads their content in order.</summary>
    public IEnumerator PreloadAsset()
    {
        if (imageTargetControllers.Length == 0)
        {
            yield return null;
            yield break;
        }
        var tracker = Tracker();
        foreach (var target in imageTargetControllers)
        {
            if (!IsAlive(target)) continue;
            tracker?.Attach(target);
            // Once per target, however often the group is preloaded.
            target.TargetFound -= OnTargetFound;
            target.TargetFound += OnTargetFound;
        }
        if (loadType == ELoadType.PreLoad)
        {
            foreach (var target in imageTargetControllers)
                if (IsAlive(target)) yield return target.LoadAssetAsync();
        }
        yield return null;
    }

    /// <summary>Starts recognition: the tracker's simultaneous count, then every <see cref="OnStartTracker"/> entry. Without a tracker nothing starts.</summary>
    public void SetSimultaneousNum()
    {
        if (Tracker() is not { } tracker)
        {
            Logger.LogError(NoTrackerText);
            return;
        }
        tracker.simultaneousNum = simultaneousNum;
        var list = sOnStartTracker.Value;
        foreach (var entry in list.ToList())
        {
            if (entry.Target is Object owner && !IsAlive(owner))
            {
                list.Remove(entry);
                continue;
            }
            try
            {
                entry();
            }
            catch (Exception e)
            {
                Logger.LogError("OnStartTracker:" + e.Message);
            }
        }
    }

    /// <summary>A picture was found: logged each time; the first one that finds a callback runs it.</summary>
    public void OnTargetFound()
    {
        Logger.Log(FoundText);
        NotifyFirstFound();
    }

    /// <summary>
    /// Runs <see cref="OnTargetFoundCallBack"/> when it has not run yet and a picture is tracked now: a picture
    /// found before the callback was set still reaches the page.
    /// </summary>
    public void CatchUp()
    {
        if (Array.Exists(imageTargetControllers, t => IsAlive(t) && t.isTracked)) NotifyFirstFound();
    }

    /// <summary>Preloads again, for testing.</summary>
    public void SimulationTest() => StartCoroutine(PreloadAsset());

    private void NotifyFirstFound()
    {
        if (runOnce || OnTargetFoundCallBack is not { } callBack) return;
        runOnce = true;
        callBack();
    }

    private PictureTracker? Tracker()
    {
        if (!IsAlive(mImageTrackerFrameFilter)) mImageTrackerFrameFilter = PictureTracker.current;
        return mImageTrackerFrameFilter;
    }

    protected override void OnDestroy()
    {
        foreach (var target in imageTargetControllers)
            if (target is not null) target.TargetFound -= OnTargetFound;
    }
}
