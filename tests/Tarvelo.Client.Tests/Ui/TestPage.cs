/*
 * Supplies windows whose hooks write what was called, and in what order, to one list shared by a
 * run. OnCtor turns each subclass's Type and HomeExit into the window's fields, so a subclass
 * usually needs only a window type. Tests open the pages through the window manager and compare
 * the list with an expected trace.
 */
using Tarvelo.Engine.Core;
using Tarvelo.Client.Ui;

namespace Tarvelo.Client.Tests.Ui;

/// <summary>A page with a built-in layout of its class name that writes its hooks to <see cref="Log"/>.</summary>
public abstract class TestPage : Window
{
    private static readonly RunLocal<List<string>> sLog = new(() => new List<string>(), "test page log");

    /// <summary>The hooks called in this run.</summary>
    public static List<string> Log => sLog.Value;

    protected abstract WindowType Type { get; }

    protected virtual bool HomeExit => false;

    protected override void OnCtor()
    {
        mWindowType = Type;
        // The class name doubles as the layout name, so a prefab of that name must be saved in the
        // built-in folder before the page opens.
        mBundle = GetType().Name;
        mIsAssetBundleload = false;
        mHomeExit = HomeExit;
    }

    protected override void OnInitWindow() => Log.Add(mName + ":init");

    /// <summary>
    /// Arguments appear only when given: opening B with "x" logs "B:open(x)", without any "B:open".
    /// </summary>
    protected override void OnOpenWindow(object[] param) => Log.Add(mName + ":open" + (param.Length > 0 ? "(" + string.Join(",", param) + ")" : ""));

    protected override void OnCloseWindow(bool destroy) => Log.Add(mName + (destroy ? ":destroy" : ":close"));

    protected override void OnReloadWindow() => Log.Add(mName + ":reload");

    public override void OnHomeTriggerCallBack()
    {
        // Logged before the base call, so a close it triggers comes after, as in "A:home A:close".
        Log.Add(mName + ":home");
        base.OnHomeTriggerCallBack();
    }
}

public sealed class A : TestPage
{
    protected override WindowType Type => WindowType.Normal;
}

public sealed class B : TestPage
{
    protected override WindowType Type => WindowType.Normal;
}

/// <summary>A full page that asks to quit on the back key.</summary>
public sealed class Q : TestPage
{
    protected override WindowType Type => WindowType.Normal;

    protected override bool HomeExit => true;
}

public sealed class C : TestPage
{
    protected override WindowType Type => WindowType.Normal1;
}

public sealed class P : TestPage
{
    protected override WindowType Type => WindowType.Popup;
}

public sealed class F : TestPage
{
    protected override WindowType Type => WindowType.Fixed;
}

/// <summary>A page on the glasses' canvas.</summary>
public sealed class M : TestPage
{
    protected override WindowType Type => WindowType.Normal1;

    protected override void OnCtor()
    {
        base.OnCtor();
        mUIRaycastType = UIRaycastType.MR;
    }
}
