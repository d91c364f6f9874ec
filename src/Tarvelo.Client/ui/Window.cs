using Tarvelo.Client.Account;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Ui;

namespace Tarvelo.Client.Ui;

/// <summary>
/// A page: a plain object paired with one layout, instantiated under the UI root on first open and then kept.
/// Pages set their type and layout in <see cref="OnCtor"/> and wire their controls in <see cref="OnInitWindow"/>.
/// </summary>
public class Window
{
    public string mName;
    public string mBundle = "";
    /// <summary>True: asset <see cref="mBundle"/> of bundle "ui" in "MainArt"; false: the built-in UI folder.</summary>
    public bool mIsAssetBundleload = true;
    public WindowType mWindowType = WindowType.None;
    /// <summary>The back key asks to quit instead of closing.</summary>
    public bool mHomeExit;
    public UIRaycastType mUIRaycastType = UIRaycastType.Normal;
    /// <summary>The layout is instantiated and <see cref="OnInitWindow"/> has run.</summary>
    public bool mDone;
    /// <summary>Actions waiting for the layout; called once when it is ready.</summary>
    public Action<Window>? mLoadHandle;
    public GameObject? mGameObject;
    public Transform? mTransform;
    /// <summary>The layout's hit test, so a page can block its own input while it waits.</summary>
    public BaseRaycaster? mRaycaster;
    public bool mIsOpen;

    public Window()
    {
        mName = GetType().Name;
        // Pages only assign settings here; nothing of theirs is constructed yet, which is all they rely on.
        OnCtor();
    }

    // ---- hooks ----

    protected virtual void OnCtor() { }

    protected virtual void OnInitWindow() { }

    protected virtual void OnOpenWindow(object[] param) { }

    protected virtual void OnCloseWindow(bool destroy) { }

    protected virtual void OnReloadWindow() { }

    public virtual void OnUpdate(float deltaTime) { }

    public virtual void OnLateUpdate(float deltaTime) { }

    /// <summary>Back or Home key while this window is the most recently opened one.</summary>
    public virtual void OnHomeTriggerCallBack()
    {
        if (!mHomeExit)
        {
            Close(false);
            return;
        }
        var box = WindowManager.Instance.OpenWindow<UICommonConfirmBox>("您是否确认退出该应用？", "退出");
        box?.ConfirmAppQuit();
    }

    // ---- used by the manager and pages ----

    public void Close(bool destroy) => WindowManager.Instance.CloseWindow(mName, destroy);

    public void InitWindow(Object? obj)
    {
        if (obj is not GameObject template) return;
        App.Logger.Log("Create Window：" + mName);
        var instance = UIRoot.Instance.Instantiate(this, template);
        instance.name = mName;
        instance.transform.localScale = System.Numerics.Vector3.One;
        instance.transform.localPosition = System.Numerics.Vector3.Zero;
        mGameObject = instance;
        mTransform = instance.transform;
        mRaycaster = instance.GetComponent<BaseRaycaster>();
        OnInitWindow();
        mDone = true;
        var waiting = mLoadHandle;
        mLoadHandle = null;
        waiting?.Invoke(this);
    }

    public void OpenWindow(object[] param)
    {
        ShowUI();
        OnOpenWindow(param);
    }

    public void CloseWindow(bool destroy)
    {
        OnCloseWindow(destroy);
        if (destroy) DestroyUI();
        else HideUI();
    }

    public void ReloadWindow()
    {
        ShowUI();
        OnReloadWindow();
    }

    /// <summary>Called by the stack rules when a window above hides this one.</summary>
    internal void HideByStack()
    {
        OnCloseWindow(false);
        HideUI();
    }

    public void ShowUI()
    {
        mIsOpen = true;
        if (mGameObject is not null && !mGameObject.isDestroyed) mGameObject.SetActive(true);
    }

    public void HideUI()
    {
        mIsOpen = false;
        if (mGameObject is not null && !mGameObject.isDestroyed) mGameObject.SetActive(false);
    }

    public void DestroyUI() => mIsOpen = false;

    /// <summary>Destroys the layout instance; the manager calls it when a window is closed with destroy.</summary>
    internal void DestroyLayout()
    {
        if (mGameObject is not null && !mGameObject.isDestroyed) Object.Destroy(mGameObject);
        mGameObject = null;
        mTransform = null;
        mRaycaster = null;
    }

    // ---- lookups below the layout ----

    public GameObject? Find(string name) => Tools.Find(mTransform, name)?.gameObject;

    public GameObject? Find(string name1, string name2) => Tools.Find(Tools.Find(mTransform, name1), name2)?.gameObject;

    public GameObject? Find(GameObject? node, string name) => Tools.Find(node?.transform, name)?.gameObject;

    public GameObject? Find(Transform? node, string name) => Tools.Find(node, name)?.gameObject;

    public T? Find<T>(string name) where T : class => string.IsNullOrEmpty(name) ? null : Tools.Find<T>(mTransform, name);

    public T? Find<T>(GameObject? node) where T : class => Tools.Find<T>(node?.transform);

    public T? Find<T>(GameObject? node, string name) where T : class => string.IsNullOrEmpty(name) ? null : Tools.Find<T>(node?.transform, name);

    public T? Find<T>(Transform? node, string name) where T : class => string.IsNullOrEmpty(name) ? null : Tools.Find<T>(node, name);
}
