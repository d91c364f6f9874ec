using Tarvelo.Client.App;
using Tarvelo.Client.Capture;
using Tarvelo.Client.Scenes;
using Tarvelo.Engine.Routines;
using Tarvelo.Platform.Ar;

namespace Tarvelo.Client.Ar;

/// <summary>
/// Runs one spatial-map experience in the AR (phone) or MR (glasses) scene: assembles the session from asset
/// templates, starts the cloud localizer on the begin button, makes input and trigger volumes live once
/// localization has succeeded, and tears the session down on the way back to the main scene.
/// </summary>
public sealed partial class GameController : MonoSingleton<GameController>
{
    /// <summary>The session's progress; the values are fixed.</summary>
    public enum GameState
    {
        /// <summary>Created, nothing loaded.</summary>
        None = 0,

        /// <summary>Assembled, waiting for the begin button.</summary>
        Init = 1,

        /// <summary>Localizer on, waiting for the first found response.</summary>
        StartLocalizer = 2,

        /// <summary>The first found response was seen.</summary>
        LocalizerSucceed = 3,

        /// <summary>Content live: input on, triggers stepped each frame.</summary>
        Playing = 4,

        /// <summary>Stopped.</summary>
        Finish = 5,
    }

    /// <summary>Loading speed of the return to the main scene.</summary>
    public const float ReturnSpeed = 3f;

    public const string PrefabsBundle = "prefabs";
    public const string NoAssetTip = "没有可加载的资源";
    public const float NoAssetTipSeconds = 5f;

    public CloudLocalizerBase? mCloudLocalizer;
    public PlayerController? mPlayerController;
    public ProjectSpatialMapInfo? mProjectSpatialMapInfo;
    public ARDrawLineController? mARDrawLineController;
    public InputManager? mInputManager;
    public GameState mGameState = GameState.None;
    public List<TriggerBase> mTriggerBases = new();
    public readonly WaitForSeconds mWait = new(0.25f);

    public CloudLocalizerBase? cloudLocalizer => mCloudLocalizer;

    public ProjectSpatialMapInfo? projectSpatialMapInfo => mProjectSpatialMapInfo;

    public GameState gameState => mGameState;

    protected override void Awake()
    {
        var events = EventManager.Instance;
        events.AddListening(EventEnum.TestAssetShaderEvent, OnTestAssetShaderEvent);
        events.AddListening(EventEnum.OpenARDrawLineEvent, OnOpenARDrawLineEvent);
        events.AddListening(EventEnum.CloseARDrawLineEvent, OnCloseARDrawLineEvent);
    }

    protected override void OnDestroy()
    {
        var events = EventManager.Instance;
        events.RemoveListening(EventEnum.TestAssetShaderEvent, OnTestAssetShaderEvent);
        events.RemoveListening(EventEnum.OpenARDrawLineEvent, OnOpenARDrawLineEvent);
        events.RemoveListening(EventEnum.CloseARDrawLineEvent, OnCloseARDrawLineEvent);
    }

    /// <summary>Called by the AR and MR states once the project's packages are ready.</summary>
    public void StartGame()
    {
        CaptureManager.Instance.SetCaptureOverlayWatermark(true, null, false);
        StartCoroutine(LoadInitAsset());
    }

    /// <summary>The begin button: switches the localizer on. False when the scene has none.</summary>
    public bool StartLocalizer()
    {
        if (mCloudLocalizer is not { } localizer || !localizer) return false;
        Logger.Log("开始定位");
        localizer.OnLocalizerSwitch(true);
        mGameState = GameState.StartLocalizer;
        return true;
    }

    /// <summary>Switches the localizer off; the session's state stays. False when the scene has none.</summary>
    public bool StopLocalizer()
    {
        if (mCloudLocalizer is not { } localizer || !localizer) return false;
        Logger.Log("停止定位");
        localizer.OnLocalizerSwitch(false);
        return true;
    }

    /// <summary>The tester's button: shows or hides the localizer's status text.</summary>
    public void ShowLocalizerStatus()
    {
        if (mCloudLocalizer is { } localizer && localizer) localizer.OnSendStatus();
    }

    /// <summary>A volume the player walked into; one already listed is not listed twice.</summary>
    public void AddTrigger(TriggerBase trigger)
    {
        if (trigger is null || mTriggerBases.Contains(trigger)) return;
        mTriggerBases.Add(trigger);
    }

    /// <summary>A volume the player left.</summary>
    public void RemoveTrigger(TriggerBase trigger) => mTriggerBases.Remove(trigger);

    /// <summary>The localizer's latest response, delivered every frame while it stands.</summary>
    public void OnCloudLocalizeCallBack(LocalizationStatus status, IReadOnlyList<LocalizedBlock> blocks)
    {
        if (status != LocalizationStatus.Found) return;
        if (mGameState == GameState.LocalizerSucceed)
        {
            mGameState = GameState.Playing;
            if (mInputManager is { } input && input) input.isRun = true;
        }
        else if (mGameState == GameState.StartLocalizer)
        {
            mGameState = GameState.LocalizerSucceed;
            EventManager.Instance.SendListening(EventEnum.CloudLocalizerSucceed);
        }
        if (mProjectSpatialMapInfo is { } info && info)
        {
            foreach (var block in blocks ?? []) info.OnUpdate(block);
        }
    }

    protected override void Update()
    {
        if (mGameState != GameState.Playing) return;
        var dt = Tarvelo.Engine.Core.Time.deltaTime;
        // By index against the current count: a volume that removes itself does not end the pass.
        for (var i = 0; i < mTriggerBases.Count; i++)
        {
            var trigger = mTriggerBases[i];
            if (trigger is null || !trigger)
            {
                // A destroyed volume never says it was left.
                mTriggerBases.RemoveAt(i--);
                continue;
            }
            trigger.OnUpdate(dt);
        }
    }

    private void OnTestAssetShaderEvent(object[] _)
    {
        if (mProjectSpatialMapInfo is { } info && info) info.TestShowSpatialMapAsset();
    }

    private void OnOpenARDrawLineEvent(object[] _)
    {
        if (mARDrawLineController is { } draw && draw) draw.OnOpen();
    }

    private void OnCloseARDrawLineEvent(object[] _)
    {
        if (mARDrawLineController is { } draw && draw) draw.OnClose();
    }
}
