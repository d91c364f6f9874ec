using System.Collections;
using System.Globalization;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Ui.Gui;

namespace Tarvelo.Client.App;

/// <summary>
/// Developer console: named status lines. Changes may come from any thread; they wait in a locked table and
/// are merged into the shown table once per frame on the main thread while the component is enabled. The
/// console, its flag and the pending table belong to the run (kept in its services).
/// </summary>
public sealed class ConsoleSelf : Behaviour
{
    private static readonly RunLocal<RunState> sRun = new(() => new RunState(), nameof(ConsoleSelf));

    /// <summary>The run's console while it lives.</summary>
    public static ConsoleSelf? sInstance => sRun.Value.instance;

    /// <summary>Whether the run's console exists; lines are ignored until it does.</summary>
    public static bool isCreate => sRun.Value.created;

    /// <summary>Pending changes; an empty text removes the key. Guarded by a lock of the run's.</summary>
    public static Dictionary<string, string> KeyToValue => sRun.Value.pending;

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
        var run = sRun.Value;
        if (!run.created) return;
        var line = args.Length == 0 ? text : string.Format(CultureInfo.InvariantCulture, text, args);
        lock (run.pending) run.pending[key] = line;
    }

    public static void RemoveKeyText(string key)
    {
        var run = sRun.Value;
        if (!run.created) return;
        lock (run.pending) run.pending[key] = "";
    }

    private static ConsoleSelf? Live => sInstance is { isDestroyed: false } c ? c : null;

    private RunState? mRun;

    protected override void Awake()
    {
        mRun = sRun.Value;
        mRun.instance = this;
        mRun.created = true;
        lock (mRun.pending) mRun.pending.Clear();
        DontDestroyOnLoad(gameObject);
    }

    protected override void OnEnable() => StartCoroutine(MergeEachFrame());

    protected override void OnDisable() => StopAllCoroutines();

    protected override void OnDestroy()
    {
        // The run's own state, even if the run has moved on by now.
        if (mRun is null || mRun.instance != this) return;
        mRun.instance = null;
        mRun.created = false;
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
            var pending = mRun!.pending;
            lock (pending)
            {
                foreach (var (key, text) in pending)
                {
                    if (text.Length == 0) AllKeyToValue.Remove(key);
                    else AllKeyToValue[key] = text;
                }
                pending.Clear();
            }
            yield return null;
        }
    }

    private sealed class RunState
    {
        public readonly Dictionary<string, string> pending = new(StringComparer.Ordinal);
        public ConsoleSelf? instance;
        public bool created;
    }
}
