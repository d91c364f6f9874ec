using System.Collections;
using System.Globalization;
using Tarvelo.Client.App;
using Tarvelo.Client.Ui;
using Tarvelo.Engine.Scenes;

namespace Tarvelo.Client.Scenes;

/// <summary>
/// Loads the scene change's target and announces its progress on the event bus. Persistent; its frame work
/// runs only while a load is in progress.
/// </summary>
public sealed class LoadingScene : MonoSingleton<LoadingScene>
{
    public SceneLoadOperation? async;
    public float mProgress;
    public bool mIsLoadEnd;

    /// <summary>The per-frame work is switched on.</summary>
    public bool mIsLoading;

    protected override void Awake() => DontDestroyOnLoad(gameObject);

    public void LoadScene()
    {
        mIsLoading = true;
        mProgress = 0f;
        mIsLoadEnd = false;
        EventManager.Instance.SendListening(EventEnum.LoadSceneFinishEvent, UILoading.LoadType.LoadScene);
        StartCoroutine(Load(SceneFSM.Instance.mSceneName.ToString()));
    }

    private IEnumerator Load(string sceneName)
    {
        async = SceneManager.LoadSceneAsync(sceneName);
        yield return async;
    }

    protected override void Update()
    {
        if (!mIsLoading) return;
        if (async is { } op)
        {
            mProgress = op.progress;
            if (op.isDone)
            {
                async = null;
                if (op.error.Length > 0)
                {
                    // Reported instead of announced as done: the old scene is still the loaded one.
                    mIsLoading = false;
                    SceneFSM.Instance.SceneLoadFailed(op.error);
                    return;
                }
                mIsLoadEnd = true;
            }
            Logger.Log("OnLoadScene:" + mProgress.ToString(CultureInfo.InvariantCulture));
            EventManager.Instance.SendListening(EventEnum.LoadSceneFinishEvent, UILoading.LoadType.LoadSceneProgress, mProgress);
        }
        if (mIsLoadEnd)
        {
            mIsLoadEnd = false;
            mIsLoading = false;
            EventManager.Instance.SendListening(EventEnum.LoadSceneFinishEvent, UILoading.LoadType.LoadSceneEnd);
        }
    }
}
