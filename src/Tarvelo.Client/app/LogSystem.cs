/*
 * Collects engine log lines and draws them in an immediate-mode window. OnEnable subscribes
 * OnLogMessage, which filters by type and appends to m_MsgList; OnGUI passes DrawWindow to the
 * window call, and DrawWindow lists those entries in the colour of their type. m_IsShowLogMsg
 * gates both collecting and drawing, so hiding the overlay stops both while the subscription stays
 * in place.
 */
using Tarvelo.Engine.Assets;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Input;
using Tarvelo.Engine.Ui;
using Tarvelo.Engine.Ui.Gui;

namespace Tarvelo.Client.App;

/// <summary>
/// Developer overlay of the engine log's recent lines. S shows and hides it; hidden, it collects nothing.
/// While enabled it listens to the log stream; enabling starts from an empty list.
/// </summary>
public sealed class LogSystem : MonoSingleton<LogSystem>
{
    public bool m_IsShowLogMsg = true;
    /// <summary>
    /// The three type filters act as a line arrives, so changing one leaves lines already listed
    /// untouched.
    /// </summary>
    public bool m_LogMessages = true;
    public bool m_LogWarnings = true;
    public bool m_LogErrors = true;
    public Color m_MessageColor = Color.white;
    public Color m_WarningColor = Color.yellow;
    public Color m_ErrorColor = new(1f, 0.5f, 0.5f, 1f);
    /// <summary>
    /// With 500 the list grows to 501, then each new line pushes out the oldest. Lowering it at run
    /// time doesn't shrink a longer list, as only one entry goes per line added.
    /// </summary>
    public int m_MixMsgCount = 500;
    public readonly List<LogMessage> m_MsgList = new();
    public Rect m_WindowRect;
    public System.Numerics.Vector2 m_ScrollPosition;

    private bool mSubscribed;
    private GuiStyle? mWindowStyle;
    private GuiStyle? mTextStyle;
    private readonly Dictionary<Color, GuiStyle> mLineStyles = new();

    protected override void Awake()
    {
        // Sized once, leaving a 20 margin on each side: a 1920 by 1080 screen gives 1880 by 1040.
        m_WindowRect = new Rect(20f, 20f, Screen.width - 40f, Screen.height - 40f);
        var background = new Texture2D(1, 1);
        background.SetPixel(0, 0, new Color(0f, 0f, 0f, 0.5f));
        background.Apply();
        mWindowStyle = new GuiStyle { backgroundTexture = background, padding = new RectOffset(5, 5, 5, 5) };
        mTextStyle = new GuiStyle { fontSize = 20, wordWrap = true };
        DontDestroyOnLoad(gameObject);
    }

    protected override void OnEnable()
    {
        m_MsgList.Clear();
        if (!mSubscribed) Application.logMessageReceived += OnLogMessage;
        mSubscribed = true;
    }

    protected override void OnDisable()
    {
        if (mSubscribed) Application.logMessageReceived -= OnLogMessage;
        mSubscribed = false;
        // OnEnable doesn't set this back, so a re-enabled overlay stays hidden and empty until S
        // is pressed.
        m_IsShowLogMsg = false;
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.S) && !DeveloperKeys.TextFieldHasFocus) m_IsShowLogMsg = !m_IsShowLogMsg;
    }

    protected override void OnGUI()
    {
        if (!m_IsShowLogMsg) return;
        m_WindowRect = DebugGui.Window(0, m_WindowRect, DrawWindow, "Log", mWindowStyle);
    }

    private void DrawWindow(int id)
    {
        m_ScrollPosition = DebugGuiLayout.BeginScrollView(m_ScrollPosition);
        foreach (var m in m_MsgList) DebugGuiLayout.Label(m.m_Msg, LineStyle(ColorOf(m.m_Type)));
        DebugGuiLayout.EndScrollView();
        DebugGuiLayout.BeginHorizontal();
        // The buttons come after the loop because clearing m_MsgList while it is being enumerated
        // would throw.
        if (DebugGuiLayout.Button("清理")) Clear();
        if (DebugGuiLayout.Button("关闭")) Close();
        DebugGuiLayout.EndHorizontal();
    }

    /// <summary>
    /// Clones the base style so that setting textColor for one colour doesn't recolour the others,
    /// and caches by colour so that drawing doesn't clone for each line.
    /// </summary>
    private GuiStyle LineStyle(Color color)
    {
        if (mLineStyles.TryGetValue(color, out var style)) return style;
        style = (mTextStyle ?? new GuiStyle { fontSize = 20, wordWrap = true }).Clone();
        style.textColor = color;
        mLineStyles[color] = style;
        return style;
    }

    /// <summary>Empties the list ("清理").</summary>
    public void Clear() => m_MsgList.Clear();

    /// <summary>Hides the overlay ("关闭").</summary>
    public void Close() => m_IsShowLogMsg = false;

    /// <summary>Colour a line of this type is drawn in.</summary>
    public Color ColorOf(LogType type) => type switch
    {
        LogType.Warning => m_WarningColor,
        LogType.Error or LogType.Assert or LogType.Exception => m_ErrorColor,
        _ => m_MessageColor,
    };

    private void OnLogMessage(string condition, string stackTrace, LogType type)
    {
        // Assert and Exception take the default arm along with Error, so m_LogErrors switches all
        // three.
        var wanted = type switch
        {
            LogType.Warning => m_LogWarnings,
            LogType.Log => m_LogMessages,
            _ => m_LogErrors,
        };
        if (!wanted || !m_IsShowLogMsg) return;
        // Removing one only once the list is over the cap keeps it at most one above it.
        if (m_MsgList.Count > m_MixMsgCount) m_MsgList.RemoveAt(0);
        m_MsgList.Add(new LogMessage(condition, type));
    }
}
