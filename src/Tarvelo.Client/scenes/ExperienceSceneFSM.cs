using OrvexManager;
using Tarvelo.Client.App;
using Tarvelo.Engine.Routines;

namespace Tarvelo.Client.Scenes;

/// <summary>
/// The state of an experience scene: its preparation readies the current project's packages and starts the
/// controller, its entry opens the view page, its exit releases the project it prepared.
/// </summary>
public abstract class ExperienceSceneFSM : EntityFSM
{
    public readonly WaitForSeconds mWaitForSeconds = new(0.1f);

    /// <summary>
    /// The package project this state prepared, kept until its exit: the session's current project may have
    /// changed by the time the user leaves, and the exit must release what was loaded for this one.
    /// </summary>
    public string? mProjectName;

    /// <summary>The line logged on entry.</summary>
    protected abstract string EnterLine { get; }

    /// <summary>Opens the experience's view page.</summary>
    protected abstract void OpenViewPage();

    /// <summary>Starts the experience's controller once the packages are ready.</summary>
    protected abstract void StartController();

    public override void Preload()
    {
        mProjectName = ExperiencePreparation.CurrentProjectName();
        var root = GameManager.Instance;
        root.StartCoroutine(root.CheckResUpdate(mProjectName, StartController));
    }

    public override void Enter()
    {
        Logger.Log(EnterLine);
        OpenViewPage();
    }

    public override void Exit()
    {
        var project = mProjectName;
        mProjectName = null;
        if (project is not null) AssetBundleManager.UnLoadAllAssetBundles(project, true);
        ResourcesManager.Instance.UnLoadAllCache();
    }
}
