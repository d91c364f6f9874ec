using Tarvelo.Client.App;
using Tarvelo.Client.Net;
using Tarvelo.Client.Ui;
using Tarvelo.Engine.Core;

namespace Tarvelo.Client.Scenes;

/// <summary>
/// Switches between the app's engine scenes through a relay: the loading page opens, the loading driver loads
/// the scene, the target state prepares its content, and the loading page finally switches the states.
/// </summary>
public sealed class SceneFSM : FSMManager
{
    /// <summary>The engine scenes; also the state keys. A value's name is its scene's name.</summary>
    public enum SceneName
    {
        None = 0,
        MainScene = 1,
        ARScene = 2,
        MRScene = 3,
        ARImageRecongnizer = 4,
    }

    /// <summary>Speed of the loading bar when a failed load goes back to the main scene.</summary>
    public const float ReturnSpeed = 3f;

    public SceneName mSceneName;

    /// <summary>A change is between <see cref="ChangeScene"/> and the final state switch.</summary>
    public bool mIsChanging;

    /// <summary>Counts the changes started; a preparation that sees it move knows its change was replaced.</summary>
    public int mChangeCount;

    /// <summary>
    /// An experience state whose preparation ran but which was never entered, because a return to the main
    /// scene cut its change short; it exits at the return's switch, so what it captured is released.
    /// </summary>
    private EntityFSM? mCutShort;

    /// <summary>The run's machine, made on first access and kept in the run's services.</summary>
    public static SceneFSM Instance => EngineContext.Current.Services.Get<SceneFSM>();

    /// <summary>
    /// Registers the main scene's state. The experience states join through <see cref="FSMManager.AddFSM"/> from
    /// their own start-up step; <see cref="FSMManager.CurState"/> stays <see cref="SceneName.None"/> until the
    /// first return from an experience.
    /// </summary>
    public void Init() => AddFSM((int)SceneName.MainScene, new MainSceneFSM());

    /// <summary>Registers the three experience scenes' states.</summary>
    public void InitExperiences()
    {
        AddFSM((int)SceneName.ARScene, new ARSceneFSM());
        AddFSM((int)SceneName.MRScene, new MRSceneFSM());
        AddFSM((int)SceneName.ARImageRecongnizer, new ARImageRecongnizerFSM());
    }

    public void ChangeScene(SceneName sceneName, float speed)
    {
        if (mIsChanging)
        {
            // A second change would restart the loading page under the first one's feet. Only a return from
            // an experience that is still being entered goes through: its session has stopped and will never
            // announce the end, so the loading page would wait forever.
            if (sceneName != SceneName.MainScene || mSceneName == SceneName.MainScene)
            {
                Logger.LogWarning("场景切换进行中，忽略切换:" + sceneName);
                return;
            }
            Logger.LogWarning("进入场景未完成，返回主场景:" + mSceneName);
            if ((int)mSceneName != CurState) mCutShort = GetFSMValue((int)mSceneName);
        }
        mIsChanging = true;
        mChangeCount++;
        mSceneName = sceneName;
        if (sceneName != SceneName.MainScene) SetCloudLocalizationServiceConfig();
        WindowManager.Instance.OpenWindow<UILoading>(speed);
    }

    /// <summary>The engine has loaded the target scene: its state prepares content; the UI listens only in the main scene.</summary>
    public void PreloadGoalSceneAsset()
    {
        GetFSMValue((int)mSceneName)?.Preload();
        UIRoot.Instance.mAudioListener.enabled = mSceneName == SceneName.MainScene;
    }

    /// <summary>
    /// The final switch. The old state's exit and the new one's entry fail independently: the machine always
    /// lands in the new state and its entry always runs.
    /// </summary>
    public void ChangeFSM(SceneName type)
    {
        var key = (int)type;
        if (mCutShort is { } cut)
        {
            mCutShort = null;
            if (cut != GetFSMValue(CurState) && cut != GetFSMValue(key))
            {
                try
                {
                    cut.Exit();
                }
                catch (Exception e)
                {
                    Logger.LogError("SceneFSM - ChangeFSM:" + e.Message);
                }
            }
        }
        if (key != CurState)
        {
            try
            {
                GetFSMValue(CurState)?.Exit();
            }
            catch (Exception e)
            {
                Logger.LogError("SceneFSM - ChangeFSM:" + e.Message);
            }
            CurState = key;
            try
            {
                GetFSMValue(key)?.Enter();
            }
            catch (Exception e)
            {
                Logger.LogError("SceneFSM - ChangeFSM:" + e.Message);
            }
        }
        mIsChanging = false;
    }

    /// <summary>
    /// The engine could not load the target. The user is told, and the relay goes back to the main scene rather
    /// than leaving the loading page waiting for an end that never comes.
    /// </summary>
    public void SceneLoadFailed(string error)
    {
        Logger.LogError("场景加载失败:" + mSceneName + " " + error);
        UITextTips.Instance.ShowTextTips("场景加载失败", 2f);
        mIsChanging = false;
        if (mSceneName != SceneName.MainScene)
        {
            ChangeScene(SceneName.MainScene, ReturnSpeed);
            return;
        }
        // The main scene itself failed: nothing to go back to; the current scene stays.
        WindowManager.Instance.CloseWindow(nameof(UILoading), false);
    }

    /// <summary>Fills the current project's empty positioning settings with the app's defaults.</summary>
    public void SetCloudLocalizationServiceConfig()
    {
        var info = UserData.Instance.mCurProjectInfo;
        if (info is null)
        {
            Logger.LogError("当前项目为空，无法设置定位服务参数");
            return;
        }
        if (string.IsNullOrEmpty(info.apiKey)) info.apiKey = Config.mApiKey;
        if (string.IsNullOrEmpty(info.apiSecret)) info.apiSecret = Config.mApiSecret;
        if (string.IsNullOrEmpty(info.clsAddress)) info.clsAddress = Config.mClsAddress;
        if (string.IsNullOrEmpty(info.clsAppId)) info.clsAppId = Config.mClsAppId;
    }
}
