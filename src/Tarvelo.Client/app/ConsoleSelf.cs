using System.Collections;
using System.Globalization;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Ui.Gui;

namespace Tarvelo.Client.App;

/// <summary>
/// Developer console: named status lines. Changes may come from any thread; they wait in a locked table and
/// are merged into the shown table once per frame on the main thread while the component is enabled.
/// </summary>
public sealed class ConsoleSelf : Behaviour
{
    public static ConsoleSelf? sInstance;
    public static bool isCreate;

    private static readonly object sLock = new();
    /// <summary>Pending changes; an empty text removes the key. Guarded by the lock.</summary>
    public static readonly Dictionary<string, string> KeyToValue = new(StringComparer.Ordinal);

    public readonly Dictionary<string, string> AllKeyToValue = new(StringComparer.Ordinal);
    public bool IsKeyTextShow;
    public System.Numerics.Vector2 ScrollPosition;

    /// <summary>Makes the persistent "ConsoleSelf" object unless one lives.</summary>
    public static void CreateInstance()
    {
        if (Live is not null) return;
        new GameObject("ConsoleSelf").AddComponent<ConsoleSelf>();
    }

    public static bool GetEnabled() => Live?.enabled ?? false;

    public static void SetEnabled(bool enable)
    {
        var c = Live;
        if (c is not null) c.enabled = enable;
    }

    /// <summary>Sets the line for <paramref name="key"/> to the formatted text; ignored before the console exists.</summary>
    public static void AddKeyText(string key, string text, params object?[] args)
    {
        if (!isCreate) return;
        var line = args.Length == 0 ? text : string.Format(CultureInfo.InvariantCulture, text, args);
        lock (sLock) KeyToValue[key] = line;
    }

    public static void RemoveKeyText(string key)
    {
        if (!isCreate) return;
        lock (sLock) KeyToValue[key] = "";
    }

    // The console of an earlier run (a test's previous host) does not count.
    private static ConsoleSelf? Live => sInstance is { isDestroyed: false } c && IsCurrentRun(c) ? c : null;

    private static bool IsCurrentRun(ConsoleSelf c) => Array.IndexOf(FindObjectsOfType<ConsoleSelf>(true), c) >= 0;

    protected override void Awake()
    {
        sInstance = this;
        isCreate = true;
        lock (sLock) KeyToValue.Clear();
        DontDestroyOnLoad(gameObject);
    }

    protected override void OnEnable() => StartCoroutine(MergeEachFrame());

    protected override void OnDisable() => StopAllCoroutines();

    protected override void OnDestroy()
    {
        if (sInstance != this) return;
        sInstance = null;
        isCreate = false;
    }

    private readonly GuiStyle mKeyStyle = new() { textColor = Color.black, wordWrap = true };
    private readonly GuiStyle mListStyle = new() { background = Color.clear };

    protected override void OnGUI()
    {
        var s = Screen.width / 1280f;
        if (DebugGui.Button(new Rect(930f * s, 40f * s, 150f * s, 60f * s), IsKeyTextShow ? "隐藏Key内容" : "显示Key内容"))
            IsKeyTextShow = !IsKeyTextShow;
        if (!IsKeyTextShow || AllKeyToValue.Count == 0) return;
        DebugGui.Window(1, new Rect(10f, 110f * s, Screen.width - 20f, Screen.height - 120f * s), DrawKeys, "", mListStyle);
    }

    private void DrawKeys(int id)
    {
        ScrollPosition = DebugGuiLayout.BeginScrollView(ScrollPosition);
        foreach (var (key, text) in AllKeyToValue)
            DebugGuiLayout.Label(string.Format(CultureInfo.InvariantCulture, "{0}:{1}", key, text), mKeyStyle, Screen.width - 20f);
        DebugGuiLayout.EndScrollView();
    }

    private IEnumerator MergeEachFrame()
    {
        while (true)
        {
            lock (sLock)
            {
                foreach (var (key, text) in KeyToValue)
                {
                    if (text.Length == 0) AllKeyToValue.Remove(key);
                    else AllKeyToValue[key] = text;
                }
                KeyToValue.Clear();
            }
            yield return null;
        }
    }
}
