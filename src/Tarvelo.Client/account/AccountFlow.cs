using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tarvelo.Client.Net;
using Tarvelo.Client.Ui;

namespace Tarvelo.Client.Account;

/// <summary>What the login, rename and account pages share: the return after a login, headers, log-safe replies.</summary>
public static class AccountFlow
{
    public const string ReturnToMine = "UIMine";
    public const string ReturnToProjectInfo = "UIProjectInfo";
    public const string Masked = "***";

    private static readonly JsonSerializerOptions sLogJson = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>
    /// Where a finished login goes: the account page (refreshed), the project page as it was, or back to where
    /// the login page was opened from (closing <paramref name="page"/>).
    /// </summary>
    public static void Return(Window page, string? lastWindow)
    {
        switch (lastWindow)
        {
            case ReturnToMine:
                WindowManager.Instance.OpenWindow<UIMine>(true);
                break;
            case ReturnToProjectInfo when MainPages.Instance.OpenProjectInfo is { } open:
                open(Array.Empty<object>());
                break;
            default:
                page.Close(false);
                break;
        }
    }

    /// <summary>The signed-in user's headers: the bearer token and the tenant.</summary>
    public static Dictionary<string, string> AuthHeaders() => new(StringComparer.Ordinal)
    {
        ["Authorization"] = "Bearer " + UserData.Instance.token,
        ["tenant-id"] = "1",
    };

    /// <summary>
    /// A reply as it may be logged: every "token" value, wherever it sits, and the session's own token wherever
    /// a reply repeats it (a proxy echoing the headers), replaced by "***".
    /// </summary>
    public static string ForLog(string replyText)
    {
        var token = UserData.Instance.token;
        var shown = MaskTokens(replyText);
        return token.Length > 0 ? shown.Replace(token, Masked, StringComparison.Ordinal) : shown;
    }

    private static string MaskTokens(string replyText)
    {
        JsonNode? node;
        try
        {
            node = JsonNode.Parse(replyText);
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
        {
            return "(不可解析的回复)";
        }
        if (node is null) return "null";
        Mask(node);
        return node.ToJsonString(sLogJson);
    }

    private static void Mask(JsonNode node)
    {
        switch (node)
        {
            case JsonObject o:
                foreach (var key in o.Select(p => p.Key).ToList())
                {
                    if (string.Equals(key, "token", StringComparison.OrdinalIgnoreCase)) o[key] = Masked;
                    else if (o[key] is { } child) Mask(child);
                }
                break;
            case JsonArray a:
                foreach (var item in a)
                    if (item is not null) Mask(item);
                break;
        }
    }

    /// <summary>Signs the user out on this device: id, name and token forgotten (all persisted).</summary>
    public static void ForgetSession()
    {
        var d = UserData.Instance;
        d.userId = 0;
        d.userName = "";
        d.token = "";
    }
}
