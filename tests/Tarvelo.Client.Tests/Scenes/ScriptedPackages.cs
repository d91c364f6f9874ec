using OrvexManager;
using Tarvelo.Client.Scenes;
using Tarvelo.Engine.Core;

namespace Tarvelo.Client.Tests.Scenes;

/// <summary>
/// Package answers that finish at a chosen frame (counted from <see cref="start"/>), so the
/// preparation's frame-by-frame reports can be checked exactly. Records the calls made.
/// </summary>
public sealed class ScriptedPackages : IExperiencePackages
{
    /// <summary>The frame count frames are counted from.</summary>
    public int start;

    public UpdateType checkType = UpdateType.DontNeedUpdate;
    public string checkError = "";
    public int checkDoneAt;

    /// <summary>Null: the package gives no extraction request.</summary>
    public int? extractDoneAt = 0;
    public string extractError = "";

    /// <summary>Null: the package gives no update request.</summary>
    public int? updateDoneAt = 0;
    public string updateError = "";

    public readonly List<string> calls = new();

    private int Frame => Time.frameCount - start;

    public IPendingPackageCheck CheckResUpdate(string project)
    {
        calls.Add("check " + project);
        return new Pending(() => Frame >= checkDoneAt, checkError, new CheckUpdateResult(project) { updateType = checkType });
    }

    public IPendingPackageWork? ExtractRes(string project)
    {
        calls.Add("extract " + project);
        return extractDoneAt is { } at ? new Pending(() => Frame >= at, extractError, null) : null;
    }

    public IPendingPackageWork? UpdateOrDownloadRes(CheckUpdateResult result)
    {
        calls.Add("update " + result.projectName + " " + result.updateType);
        if (updateDoneAt is not { } at) return null;
        // Progress climbs by a quarter a frame, so each report can be told apart.
        return new Pending(() => Frame >= at, updateError, null, () => Math.Min(1f, Frame * 0.25f));
    }

    public void LoadShaders(string project) => calls.Add("shaders " + project);

    private sealed class Pending(Func<bool> done, string failure, CheckUpdateResult? answer, Func<float>? progressOf = null) : IPendingPackageCheck
    {
        public bool isDone => done();
        public float progress => progressOf?.Invoke() ?? (done() ? 1f : 0f);
        public string error => done() ? failure : "";
        public CheckUpdateResult? result => done() ? answer : null;
    }
}
