using Tarvelo.Client.App;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Input;

namespace Tarvelo.Client.Ui;

/// <summary>
/// Creates windows on demand, loads their layouts and applies the stack rules: a full page replaces the page
/// below it, a page-over-page hides it, a popup lies on top, a fixed bar stays with full pages. Delivers the
/// back key and the frame updates.
/// </summary>
public sealed class WindowManager : Singleton<WindowManager>
{
    private static readonly object[] sNoParam = Array.Empty<object>();

    /// <summary>Every window created so far, in creation order, until closed with destroy.</summary>
    public readonly List<Window> mWindowList = new();

    /// <summary>The page stack: every type but <see cref="WindowType.Fixed"/>.</summary>
    public readonly Stack<Window> mStackWindows = new();

    /// <summary>Open order: pushed on open unless present, popped when closed on top.</summary>
    public readonly Stack<Window> mOpenWindows = new();

    /// <summary>The fixed windows, in first-open order.</summary>
    public readonly List<Window> mFixedWindowList = new();

    // The page layer is where the session data's start-up failures become boxes; it hands its box over as it starts.
    public WindowManager() => Net.UserData.Instance.quitBox ??= new ConfirmQuitBox();

    public T? OpenWindow<T>(params object[]? param) where T : Window, new()
    {
        var args = param ?? sNoParam;
        if (Find(typeof(T)) is T existing)
        {
            if (existing.mDone) Show(existing, args);
            else existing.mLoadHandle += w => Show(w, args);
            return existing;
        }

        T window;
        try
        {
            window = new T();
        }
        catch (Exception e)
        {
            Logger.LogError("CreateW window Fail:" + typeof(T).Name + " " + e.Message);
            return null;
        }
        mWindowList.Add(window);
        window.mLoadHandle += w => Show(w, args);
        if (window.mIsAssetBundleload)
        {
            GameManager.Instance.StartCoroutine(ResourcesManager.Instance.LoadAssetBundleAsync<GameObject>(
                Config.mMainProjectName, ResourcesManager.AssetType.UI, window.mBundle, window.InitWindow));
        }
        else
        {
            ResourcesManager.Instance.LoadLocalAsset(window.mBundle, ResourcesManager.ResType.UI, window.InitWindow, false);
        }
        return window;
    }

    private void Show(Window window, object[] param)
    {
        // A window closed with destroy while its open waited is gone; its late open must not revive it.
        if (!mWindowList.Contains(window)) return;
        StackHandel(window);
        window.OpenWindow(param);
        if (!mOpenWindows.Contains(window)) mOpenWindows.Push(window);
    }

    public Window? Find(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        foreach (var w in mWindowList)
            if (string.Equals(w.mName, name, StringComparison.Ordinal)) return w;
        return null;
    }

    public Window? Find(Type type)
    {
        foreach (var w in mWindowList)
            if (w.GetType() == type) return w;
        return null;
    }

    public void StackHandel(Window? window)
    {
        if (window is null) return;
        if (window.mWindowType == WindowType.Fixed)
        {
            if (!mFixedWindowList.Contains(window)) mFixedWindowList.Add(window);
            return;
        }

        if (!mStackWindows.Contains(window))
        {
            switch (window.mWindowType)
            {
                case WindowType.Normal1:
                    if (mStackWindows.Count > 0)
                    {
                        mStackWindows.Peek().HideByStack();
                        SetFixedWindow(false);
                    }
                    break;
                case WindowType.Normal:
                    if (mStackWindows.Count > 0)
                    {
                        // Popups over the old page go with it; the first non-popup ends the sweep.
                        while (mStackWindows.Count > 0)
                        {
                            var top = mStackWindows.Pop();
                            top.HideByStack();
                            if (top.mWindowType != WindowType.Popup) break;
                        }
                        SetFixedWindow(true);
                    }
                    break;
            }
            mStackWindows.Push(window);
            return;
        }

        while (mStackWindows.Count > 0 && !ReferenceEquals(mStackWindows.Peek(), window))
            mStackWindows.Pop().HideByStack();
        if (window.mWindowType == WindowType.Normal1) SetFixedWindow(false);
        else if (window.mWindowType == WindowType.Normal) SetFixedWindow(true);
    }

    public void CloseWindow(string windowName, bool destroy)
    {
        var window = Find(windowName);
        if (window is null) return;
        window.CloseWindow(destroy);
        if (destroy)
        {
            mWindowList.Remove(window);
            mFixedWindowList.Remove(window);
            window.DestroyLayout();
            Logger.Log("Destroy Window:" + window.mName);
        }

        if (mStackWindows.Count > 0 && ReferenceEquals(mStackWindows.Peek(), window))
        {
            mStackWindows.Pop();
            if (window.mWindowType is WindowType.Normal1 or WindowType.Normal && mStackWindows.Count > 0)
            {
                var top = mStackWindows.Peek();
                top.ReloadWindow();
                if (top.mWindowType == WindowType.Normal) SetFixedWindow(true);
            }
        }
        if (mOpenWindows.Count > 0 && ReferenceEquals(mOpenWindows.Peek(), window)) mOpenWindows.Pop();

        // A destroyed window leaves no entry behind in either stack, wherever it was.
        if (destroy)
        {
            Remove(mStackWindows, window);
            Remove(mOpenWindows, window);
        }
    }

    private static void Remove(Stack<Window> stack, Window window)
    {
        if (!stack.Contains(window)) return;
        var kept = stack.Where(w => !ReferenceEquals(w, window)).Reverse().ToArray();
        stack.Clear();
        foreach (var w in kept) stack.Push(w);
    }

    public void SetFixedWindow(bool active)
    {
        foreach (var w in mFixedWindowList.ToArray())
        {
            if (active)
            {
                w.OpenWindow(sNoParam);
            }
            else
            {
                w.CloseWindow(false);
            }
        }
    }

    /// <summary>The window the back key goes to: the latest in open order that is shown and not fixed.</summary>
    public Window? BackKeyTarget()
    {
        foreach (var w in mOpenWindows)
            if (w.mIsOpen && w.mWindowType != WindowType.Fixed) return w;
        return null;
    }

    public void OnUpdate(float deltaTime)
    {
        if (Input.GetKeyDown(KeyCode.Escape) || Input.GetKeyDown(KeyCode.Home))
            BackKeyTarget()?.OnHomeTriggerCallBack();

        // By index with the count re-read: windows created during the walk are reached this frame.
        for (var i = 0; i < mWindowList.Count; i++)
        {
            var w = mWindowList[i];
            if (w.mDone && w.mIsOpen) w.OnUpdate(deltaTime);
        }
    }

    public void OnLateUpdate(float deltaTime)
    {
        for (var i = 0; i < mWindowList.Count; i++)
        {
            var w = mWindowList[i];
            if (w.mDone && w.mIsOpen) w.OnLateUpdate(deltaTime);
        }
    }
}
