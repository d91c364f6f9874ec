using Tarvelo.Engine.Core;
using Tarvelo.Engine.Ui.Gui;

namespace Tarvelo.Platform.Device;

/// <summary>
/// The desktop's stand-in of the app's page in the system settings: a small window listing the app's
/// permissions with their state, where each can be allowed or revoked. Needs a window; headless runs have
/// no settings to send the user to.
/// </summary>
public sealed class AppSettingsPage : Behaviour
{
    public const string AllowLabel = "Allow";
    public const string RevokeLabel = "Revoke";
    public const string CloseLabel = "Close";

    /// <summary>The app's permissions as the page lists them: label and platform permission name.</summary>
    public static readonly IReadOnlyList<(string label, string permission)> Permissions =
    [
        ("Camera", "android.permission.CAMERA"),
        ("Location", "android.permission.ACCESS_FINE_LOCATION"),
        ("Microphone", "android.permission.RECORD_AUDIO"),
        ("Photo library read", "android.permission.READ_EXTERNAL_STORAGE"),
        ("Photo library write", "android.permission.WRITE_EXTERNAL_STORAGE"),
    ];

    private static readonly RunLocal<Holder> sCurrent = new(() => new Holder());

    private readonly GuiStyle mWindowStyle = new() { background = new Color(0.12f, 0.12f, 0.14f, 0.97f), fontSize = 18, padding = new(10, 10, 8, 10) };
    private readonly GuiStyle mTextStyle = new() { fontSize = 18 };

    /// <summary>Whether the page can be shown: only with a window.</summary>
    public static bool CanOpen => EngineContext.Current.Options.HasDisplay;

    /// <summary>The page object of the current run, once opened.</summary>
    public static AppSettingsPage? Current => sCurrent.Value.page is { isDestroyed: false } page ? page : null;

    /// <summary>Shows the page (made on first use); false when there is no window to show it in.</summary>
    public static bool Open()
    {
        if (!CanOpen) return false;
        var page = Current;
        if (page is null)
        {
            var go = new GameObject("[AppSettings]");
            DontDestroyOnLoad(go);
            page = go.AddComponent<AppSettingsPage>();
            sCurrent.Value.page = page;
        }
        page.isOpen = true;
        return true;
    }

    public bool isOpen { get; private set; }

    /// <summary>As the row's allow button: the permission is granted from now on.</summary>
    public void Allow(string permission) => PermissionService.Current.SetState(permission, PermissionState.Granted);

    /// <summary>
    /// As the row's revoke button. Revoked in the settings, a permission is refused but may be asked for again,
    /// as on the device, so the app's next request shows the prompt instead of failing silently.
    /// </summary>
    public void Revoke(string permission) => PermissionService.Current.SetState(permission, PermissionState.Denied);

    public void Close() => isOpen = false;

    protected override void OnGUI()
    {
        if (!isOpen) return;
        var width = MathF.Min(520f, Screen.width - 40f);
        var height = 90f + Permissions.Count * 34f;
        var rect = new Rect((Screen.width - width) / 2f, (Screen.height - height) / 2f, width, height);
        DebugGui.Window(9001, rect, DrawPage, "Tarvelo - App permissions", mWindowStyle);
    }

    private void DrawPage(int id)
    {
        // Answers are applied after the drawing so the rows of one frame all show the same states.
        Action? pressed = null;
        foreach (var (label, permission) in Permissions)
        {
            DebugGuiLayout.BeginHorizontal();
            DebugGuiLayout.Label($"{label}: {PermissionService.Current.GetState(permission)}", mTextStyle, 300f);
            if (DebugGuiLayout.Button(AllowLabel)) pressed = () => Allow(permission);
            if (DebugGuiLayout.Button(RevokeLabel)) pressed = () => Revoke(permission);
            DebugGuiLayout.EndHorizontal();
            DebugGuiLayout.Space(6f);
        }
        DebugGuiLayout.Space(6f);
        if (DebugGuiLayout.Button(CloseLabel, width: 120f)) pressed = Close;
        pressed?.Invoke();
    }

    private sealed class Holder
    {
        public AppSettingsPage? page;
    }
}
