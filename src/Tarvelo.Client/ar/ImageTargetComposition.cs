using System.Collections;
using System.Numerics;
using Tarvelo.Client.App;
using Tarvelo.Engine.Core;
using Tarvelo.Platform.Ar;

namespace Tarvelo.Client.Ar;

/// <summary>
/// Shows content only while all of a set of pictures are recognised together: its show entries' content is
/// created hidden when it starts, shown (and its hide entries' objects hidden) once every target is tracked,
/// and the reverse as soon as one is lost.
/// </summary>
/// <remarks>
/// It counts distinct tracked targets, so a repeated "found" cannot fake "all tracked", a "lost" without a
/// "found" cannot go below none, and a target listed twice counts once; null entries are skipped with a warning.
/// </remarks>
public class ImageTargetComposition : Behaviour
{
    public const string NullTargetText = "ImageTargetComposition: 目标列表里有空目标，已跳过:";

    public ImageTargetControllerCustom?[]? m_ImageTargetControllers;
    public CompositionShowInfo[] m_CompositionShowInfo = Array.Empty<CompositionShowInfo>();
    public CompositionHideInfo[] m_CompositionHideInfo = Array.Empty<CompositionHideInfo>();
    public bool m_IsTracked;

    /// <summary>How many of the targets are recognised now.</summary>
    public int m_TargetCount;

    /// <summary>The distinct targets, in the order listed.</summary>
    protected readonly List<ImageTargetControllerCustom> mTargets = new();

    private readonly HashSet<PictureTarget> mTrackedTargets = new();
    private readonly List<(PictureTarget target, Action found, Action lost)> mListening = new();
    private bool mStarted;

    protected override void Start()
    {
        if (m_ImageTargetControllers is null) return;
        mStarted = true;
        foreach (var target in m_ImageTargetControllers)
        {
            if (!IsAlive(target))
            {
                Logger.LogWarning(NullTargetText + gameObject.name);
                continue;
            }
            if (mTargets.Contains(target!)) continue;
            mTargets.Add(target!);
            var t = target!;
            Action found = () => OnTargetFound(t);
            Action lost = () => OnTargetLost(t);
            t.TargetFound += found;
            t.TargetLost += lost;
            mListening.Add((t, found, lost));
        }
        m_IsTracked = false;
        m_TargetCount = 0;
        StartCoroutine(PreloadAsset());
        ImageTrackerGroup.AddStartTracker(OnStartTracker);
        // A picture recognised before this composition started counts as found.
        foreach (var t in mTargets)
            if (t.isTracked) OnTargetFound(t);
    }

    protected override void OnDestroy()
    {
        ImageTrackerGroup.RemoveStartTracker(OnStartTracker);
        foreach (var (target, found, lost) in mListening)
        {
            target.TargetFound -= found;
            target.TargetLost -= lost;
        }
        mListening.Clear();
    }

    /// <summary>Creates every show entry's content, hidden, in order; a composition or parent gone meanwhile gets nothing.</summary>
    public virtual IEnumerator PreloadAsset()
    {
        foreach (var info in m_CompositionShowInfo)
        {
            if (info is null || info.m_IsLoad || IsAlive(info.m_Asset)) continue;
            info.m_IsLoad = true;
            var request = ResourcesManager.Instance.LoadARProjectAssetBundleAsync<GameObject>(info.assetBundleName, info.assetName);
            if (request is not null) yield return request;
            if (isDestroyed) yield break;
            if (request?.asset is not GameObject template || !IsAlive(template))
            {
                Logger.LogError(ImageTargetControllerCustom.LoadFailedText + info.assetName);
                continue;
            }
            if (!IsAlive(info.parent)) continue;
            var go = Instantiate(template, info.parent, worldPositionStays: false);
            go.transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
            go.transform.localScale = Vector3.One;
            // Content arriving while the pictures are already recognised together shows at once.
            go.SetActive(isShowing);
            info.m_Asset = go;
        }
    }

    /// <summary>Whether the content is shown now.</summary>
    protected virtual bool isShowing => m_IsTracked;

    /// <summary>Recognition started: each hide entry finds its object.</summary>
    public void OnStartTracker()
    {
        foreach (var info in m_CompositionHideInfo) info?.Find();
    }

    public void OnTargetFound(PictureTarget target)
    {
        if (!mStarted || !mTargets.Contains(target)) return;
        mTrackedTargets.Add(target);
        Recount();
    }

    public void OnTargetLost(PictureTarget target)
    {
        if (!mStarted) return;
        mTrackedTargets.Remove(target);
        Recount();
    }

    private void Recount()
    {
        m_TargetCount = mTrackedTargets.Count;
        SetTracked(mTargets.Count > 0 && m_TargetCount == mTargets.Count);
    }

    private void SetTracked(bool tracked)
    {
        if (tracked == m_IsTracked) return;
        m_IsTracked = tracked;
        OnTrackedChanged(tracked);
    }

    /// <summary>The pictures became recognised together (true) or one was lost (false).</summary>
    protected virtual void OnTrackedChanged(bool tracked)
    {
        if (tracked) SucceedStep();
        else LostStep();
    }

    /// <summary>Shows every show entry's content and hides every hide entry's object.</summary>
    protected virtual void SucceedStep() => Apply(true);

    /// <summary>Hides every show entry's content and shows every hide entry's object again.</summary>
    protected virtual void LostStep() => Apply(false);

    private void Apply(bool show)
    {
        foreach (var info in m_CompositionShowInfo)
            if (info is not null && IsAlive(info.m_Asset)) info.m_Asset!.SetActive(show);
        foreach (var info in m_CompositionHideInfo)
        {
            if (info is null) continue;
            info.Find();
            if (IsAlive(info.m_Asset)) info.m_Asset!.SetActive(!show);
        }
    }
}
