using Tarvelo.Engine.Core;
using Tarvelo.Engine.Input;

namespace Tarvelo.Client.App;

/// <summary>
/// Developer overlay of the engine log's recent lines. S shows and hides it; hidden, it collects nothing.
/// While enabled it listens to the log stream; enabling starts from an empty list.
/// </summary>
public sealed class LogSystem : MonoSingleton<LogSystem>
{
    public bool m_IsShowLogMsg = true;
    public bool m_LogMessages = true;
    public bool m_LogWarnings = true;
    public bool m_LogErrors = true;
    public Color m_MessageColor = Color.white;
    public Color m_WarningColor = Color.yellow;
    public Color m_ErrorColor = new(1f, 0.5f, 0.5f, 1f);
    public int m_MixMsgCount = 500;
    public readonly List<LogMessage> m_MsgList = new();
    public Rect m_WindowRect;
    public System.Numerics.Vector2 m_ScrollPosition;

    private bool mSubscribed;

    protected override void Awake()
    {
        m_WindowRect = new Rect(20f, 20f, Screen.width - 40f, Screen.height - 40f);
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
        m_IsShowLogMsg = false;
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.S) && !DeveloperKeys.TextFieldHasFocus) m_IsShowLogMsg = !m_IsShowLogMsg;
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
