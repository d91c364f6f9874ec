using Tarvelo.Engine.Core;
using Tarvelo.Engine.Ui.Gui;

namespace Tarvelo.Platform.Device;

/// <summary>
/// The desktop's stand-in of the system permission dialog: a small window over the app asking about one
/// permission at a time, with allow, deny, and deny-and-don't-ask-again.
/// </summary>
public sealed class PermissionPromptWindow : Behaviour, IPermissionPrompt
{
    public const string AllowLabel = "Allow";
    public const string DenyLabel = "Deny";
    public const string DenyForGoodLabel = "Deny, don't ask again";

    // In asking order; the first is on show.
    private readonly List<(string permission, Action<PermissionState> answer)> mQuestions = new();
    private readonly GuiStyle mWindowStyle = new() { background = new Color(0.12f, 0.12f, 0.14f, 0.97f), fontSize = 18, padding = new(10, 10, 8, 10) };
    private readonly GuiStyle mTextStyle = new() { fontSize = 18, wordWrap = true };

    /// <summary>Makes the persistent prompt object of the current run.</summary>
    public static PermissionPromptWindow Create()
    {
        var go = new GameObject("[PermissionPrompt]");
        DontDestroyOnLoad(go);
        return go.AddComponent<PermissionPromptWindow>();
    }

    /// <summary>The permission being asked about, if any.</summary>
    public string? question => mQuestions.Count > 0 ? mQuestions[0].permission : null;

    public void Ask(string permission, Action<PermissionState> answer) => mQuestions.Add((permission, answer));

    /// <summary>Answers the question on show, as its buttons do.</summary>
    public void Answer(PermissionState state)
    {
        if (mQuestions.Count == 0) return;
        AnswerAt(0, state);
    }

    /// <summary>Answers the first waiting question about <paramref name="permission"/> (full or short name) and takes it off the screen.</summary>
    public bool AnswerWaiting(string permission, PermissionState answer)
    {
        var at = mQuestions.FindIndex(q => FullName(q.permission) == FullName(permission));
        if (at < 0) return false;
        AnswerAt(at, answer);
        return true;
    }

    private void AnswerAt(int index, PermissionState state)
    {
        var (_, answer) = mQuestions[index];
        mQuestions.RemoveAt(index);
        answer(state);
    }

    private static string FullName(string permission) =>
        permission.Contains('.', StringComparison.Ordinal) ? permission : "android.permission." + permission;

    protected override void OnGUI()
    {
        if (question is null) return;
        var width = MathF.Min(420f, Screen.width - 40f);
        var rect = new Rect((Screen.width - width) / 2f, Screen.height / 2f - 110f, width, 220f);
        DebugGui.Window(9000, rect, DrawQuestion, "Permission request", mWindowStyle);
    }

    private void DrawQuestion(int id)
    {
        var name = question ?? "";
        var shortName = name.LastIndexOf('.') is var dot and >= 0 ? name[(dot + 1)..] : name;
        DebugGuiLayout.Label($"Tarvelo asks for {shortName}", mTextStyle);
        DebugGuiLayout.Space(8f);
        DebugGuiLayout.BeginHorizontal();
        var allow = DebugGuiLayout.Button(AllowLabel);
        var deny = DebugGuiLayout.Button(DenyLabel);
        var forGood = DebugGuiLayout.Button(DenyForGoodLabel);
        DebugGuiLayout.EndHorizontal();
        if (allow) Answer(PermissionState.Granted);
        else if (deny) Answer(PermissionState.Denied);
        else if (forGood) Answer(PermissionState.DeniedForGood);
    }
}
