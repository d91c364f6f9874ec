using Tarvelo.Engine.Core;
using Tarvelo.Engine.Ui.Gui;

namespace Tarvelo.Platform.Gallery;

/// <summary>
/// The desktop's short system notice: a line of text at the bottom of the window for two seconds, the newest
/// replacing the one shown. Every notice is also logged, which is all a headless run shows.
/// </summary>
public sealed class GalleryToast : Behaviour
{
    public const float Duration = 2f;

    private static readonly RunLocal<Holder> sCurrent = new(() => new Holder());

    private readonly GuiStyle mStyle = new() { background = new Color(0f, 0f, 0f, 0.75f), fontSize = 22, padding = new(16, 16, 10, 10), alignment = Engine.Ui.TextAnchor.MiddleCenter };
    private string mText = "";
    private float mShownUntil;

    /// <summary>The text on show, or null when none is.</summary>
    public static string? Showing => sCurrent.Value.toast is { isDestroyed: false } t && Time.unscaledTime < t.mShownUntil ? t.mText : null;

    public static void Show(string text)
    {
        Debug.Log("Toast: " + text);
        if (!EngineContext.Current.Options.HasDisplay) return;
        var holder = sCurrent.Value;
        if (holder.toast is not { isDestroyed: false })
        {
            var go = new GameObject("[Toast]");
            DontDestroyOnLoad(go);
            holder.toast = go.AddComponent<GalleryToast>();
        }
        holder.toast.mText = text;
        holder.toast.mShownUntil = Time.unscaledTime + Duration;
    }

    protected override void OnGUI()
    {
        if (Time.unscaledTime >= mShownUntil) return;
        var width = MathF.Min(Screen.width - 40f, 24f + mText.Length * 24f);
        const float height = 48f;
        // GUI coordinates run from the top-left: this is just above the bottom edge.
        DebugGui.Box(new Rect((Screen.width - width) / 2f, Screen.height - height - 60f, width, height), mStyle);
        DebugGui.Label(new Rect((Screen.width - width) / 2f, Screen.height - height - 60f, width, height), mText, mStyle);
    }

    private sealed class Holder
    {
        public GalleryToast? toast;
    }
}
