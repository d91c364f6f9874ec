/*
 * Covers a scene change with a progress bar fed by two sources that share mValue, mAddSpeed,
 * mIsLoadEnd and mLoadType. OnOpenWindow sets up texts and screen for the target scene, starts the
 * load and resets the bar. Stage events then reach OnLoadSceneFinish, which records the stage,
 * picks the speed and pauses or resumes the creep, while OnUpdate moves the bar. The state change
 * happens in OnUpdate, once the creep has stopped and the stage is End.
 */
using System.Globalization;
using System.Numerics;
using Tarvelo.Client.App;
using Tarvelo.Client.Net;
using Tarvelo.Client.Scenes;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Ui;

namespace Tarvelo.Client.Ui;

/// <summary>
/// The page over a scene change. Its bar creeps on its own between real progress reports and follows download
/// progress when a download reports it; when the bar is full and the end stage has come, it switches the states.
/// </summary>
public sealed class UILoading : Window
{
    /// <summary>The loading stages carried by <see cref="EventEnum.LoadSceneFinishEvent"/>.</summary>
    public enum LoadType
    {
        /// <summary>
        /// Also the value OnUpdate sets after switching, so one End leads to one switch. The stages
        /// travel as numbers in the event, so these values must match what the senders pass.
        /// </summary>
        None = 0,
        LoadScene = 1,
        LoadSceneProgress = 2,
        LoadSceneEnd = 3,
        DownloadAsset = 4,
        DownloadAssetProgress = 5,
        DownloadAssetEnd = 6,
        LoadAsset = 7,
        LoadAssetProgress = 8,
        LoadAssetEnd = 9,
        End = 10,
        MainLoadEnd = 11,
    }

    public static readonly Vector2 PortraitResolution = new(1080, 2160);
    public static readonly Vector2 LandscapeResolution = new(2160, 1080);

    public Scrollbar? mScrollbar;
    public Text? mProgressNum;
    public Text? mTipsText;
    public Text? mAssetTipsText;
    public float mSpeed;
    /// <summary>
    /// True means the creep is stopped, either because the bar is full or because a download drives
    /// it; loading itself may still be going on.
    /// </summary>
    public bool mIsLoadEnd;
    /// <summary>
    /// Added once per OnUpdate call and not scaled by deltaTime, so the creep's pace follows the
    /// frame rate.
    /// </summary>
    public float mAddSpeed;
    public LoadType mLoadType;

    // The shown progress, kept as the bar's float so the creep adds in 32-bit steps even without a bar.
    private float mValue;

    protected override void OnCtor()
    {
        mWindowType = WindowType.Normal1;
        mBundle = nameof(UILoading);
    }

    protected override void OnInitWindow()
    {
        mScrollbar = Find<Scrollbar>("Progress");
        var bar = mScrollbar?.transform;
        mProgressNum = Find<Text>(bar, "PercentText");
        mTipsText = Find<Text>(bar, "TipsText");
        mAssetTipsText = Find<Text>(bar, "AssetTipsText");
        EventManager.Instance.AddListening(EventEnum.LoadSceneFinishEvent, OnLoadSceneFinish);
    }

    /// <summary>The shown progress, 0..1.</summary>
    public float Value => mValue;

    protected override void OnOpenWindow(object[] param)
    {
        mSpeed = param.Length > 0 ? Convert.ToSingle(param[0], CultureInfo.InvariantCulture) : 1f;
        var fsm = SceneFSM.Instance;
        var scaler = UIRoot.Instance.mUICanvasScaler;
        switch (fsm.mSceneName)
        {
            case SceneFSM.SceneName.MainScene:
                SetText(mTipsText, "正在退出平行世界...");
                SetLineShown(false);
                Screen.orientation = ScreenOrientation.Portrait;
                scaler.referenceResolution = PortraitResolution;
                break;
            case SceneFSM.SceneName.ARScene:
                SetText(mTipsText, "正在进入平行世界...");
                SetLineShown(true);
                // A null orientation fails the pattern, so without a current project the screen
                // and canvas stay as they were.
                if (ProjectOrientation() is { } arOrientation && arOrientation != (int)ScreenOrientation.PortraitUpsideDown)
                {
                    scaler.referenceResolution = LandscapeResolution;
                    Screen.orientation = ScreenOrientation.LandscapeLeft;
                }
                break;
            case SceneFSM.SceneName.MRScene:
                SetText(mTipsText, "正在进入平行世界...");
                SetLineShown(true);
                break;
            case SceneFSM.SceneName.ARImageRecongnizer:
                SetText(mTipsText, "正在进入平行世界...");
                SetLineShown(true);
                // Null compares unequal to the number, so a missing project changes nothing here
                // either.
                if (ProjectOrientation() == (int)ScreenOrientation.LandscapeLeft)
                {
                    Screen.orientation = ScreenOrientation.LandscapeLeft;
                    scaler.referenceResolution = LandscapeResolution;
                }
                break;
        }
        LoadingScene.Instance.LoadScene();
        SetValue(0f);
        mIsLoadEnd = false;
        // At speed 1 this is 0.01 per update, so an undisturbed bar fills in about 100 updates.
        mAddSpeed = mSpeed * 0.01f;
        SetText(mAssetTipsText, "正在准备资源...");
    }

    /// <summary>The current project's orientation; null, with an error line, when there is no current project.</summary>
    private static int? ProjectOrientation()
    {
        var info = UserData.Instance.mCurProjectInfo;
        if (info is not null) return info.screenOrientation;
        Logger.LogError("当前项目为空，无法读取屏幕方向");
        return null;
    }

    private void OnLoadSceneFinish(object[] param)
    {
        if (param.Length == 0) return;
        // Accepts a boxed LoadType as well as a plain number, since both convert to int.
        var stage = (LoadType)Convert.ToInt32(param[0], CultureInfo.InvariantCulture);
        // Stored for all stages, including those without a case below: End does its work only
        // through this field, which OnUpdate reads.
        mLoadType = stage;
        if (stage != LoadType.DownloadAssetProgress) Logger.Log("LoadType:" + stage);
        switch (stage)
        {
            case LoadType.LoadScene:
                mIsLoadEnd = false;
                break;
            case LoadType.LoadSceneEnd:
                Debug.Log(mValue.ToString(CultureInfo.InvariantCulture));
                // Resumes the creep, then has the state machine preload the target scene's assets.
                mIsLoadEnd = false;
                SceneFSM.Instance.PreloadGoalSceneAsset();
                break;
            case LoadType.DownloadAsset:
                SetText(mAssetTipsText, "下载资源中...");
                // Stops the creep so that only the download's own reports move the bar.
                mIsLoadEnd = true;
                break;
            case LoadType.DownloadAssetProgress:
                // A report without a value keeps the current one; SetValue clamps the rest to
                // 0..1.
                SetValue(param.Length > 1 ? Convert.ToSingle(param[1], CultureInfo.InvariantCulture) : mValue);
                ShowPercent();
                break;
            case LoadType.DownloadAssetEnd:
                mIsLoadEnd = true;
                break;
            case LoadType.LoadAsset:
                // Starts a second pass from empty at half the opening speed. At speed 1 that is
                // 0.005 per update, about 140 updates to reach 0.7, where OnUpdate slows it down.
                mAddSpeed = mSpeed * 0.005f;
                SetValue(0f);
                mIsLoadEnd = false;
                SetText(mAssetTipsText, "加载资源中...");
                break;
            case LoadType.LoadAssetEnd:
                // The assets are in, so the bar hurries: at speed 1 the last 0.3 takes about 15
                // updates. The new stage also keeps the slowdown in OnUpdate from applying.
                mAddSpeed = mSpeed * 0.02f;
                break;
        }
    }

    public override void OnUpdate(float deltaTime)
    {
        if (!mIsLoadEnd)
        {
            var value = mValue + mAddSpeed;
            if (value >= 1f)
            {
                value = 1f;
                mIsLoadEnd = true;
            }
            SetValue(value);
            ShowPercent();
            // The experience's own assets load slowly; the bar slows down so it does not sit full for long.
            if (mLoadType == LoadType.LoadAsset && mValue > 0.7f)
            {
                // Moving to the next stage makes the slowdown apply once; otherwise the speed
                // would shrink tenfold on each update.
                mLoadType = LoadType.LoadAssetProgress;
                mAddSpeed *= 0.1f;
            }
            // When the bar has just filled, control falls through, so a waiting End is handled in
            // the same update.
            if (!mIsLoadEnd) return;
        }
        // A full bar waits here for End, and an End that comes early waits above until the creep
        // stops.
        if (mLoadType != LoadType.End) return;
        // Cleared before ChangeFSM, so later updates do not switch again.
        mLoadType = LoadType.None;
        var target = SceneFSM.Instance.mSceneName;
        // Only the return to the main scene closes the page here; for other targets it is still
        // open when the state changes.
        if (target == SceneFSM.SceneName.MainScene) Close(false);
        SceneFSM.Instance.ChangeFSM(target);
    }

    /// <summary>Ignored: a scene change cannot be backed out of.</summary>
    public override void OnHomeTriggerCallBack() { }

    private void SetValue(float value)
    {
        mValue = Math.Clamp(value, 0f, 1f);
        if (mScrollbar is not null) mScrollbar.value = mValue;
    }

    /// <summary>
    /// Rounds up, so 0.704 shows as 71% and any progress above zero shows at least 1%.
    /// </summary>
    private void ShowPercent() =>
        SetText(mProgressNum, string.Format(CultureInfo.InvariantCulture, "{0}%", (int)MathF.Ceiling(mValue * 100f)));

    private void SetLineShown(bool shown)
    {
        if (mAssetTipsText is not null) mAssetTipsText.gameObject.SetActive(shown);
    }

    private static void SetText(Text? text, string value)
    {
        if (text is not null) text.text = value;
    }
}
