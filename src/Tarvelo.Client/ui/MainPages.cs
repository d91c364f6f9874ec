using Tarvelo.Client.App;

namespace Tarvelo.Client.Ui;

/// <summary>
/// How the main tabs and the feed reach the pages that are not part of every build: the map, the account page
/// and the project detail page fill their place when they join. An empty place answers a tap with the
/// coming-soon tip instead of opening nothing.
/// </summary>
public sealed class MainPages : Singleton<MainPages>
{
    public const string ComingSoonTip = "敬请期待";
    public const float ComingSoonSeconds = 2f;

    /// <summary>Opens the map tab's page.</summary>
    public Action? OpenMap;

    /// <summary>Opens the account tab's page.</summary>
    public Action? OpenMine;

    /// <summary>Opens the project detail page with the parameters as given (the project id, typed by the caller).</summary>
    public Action<object[]>? OpenProjectInfo;

    /// <summary>Opens the login page with the parameters as given (the page to come back to).</summary>
    public Action<object[]>? OpenLogin;

    public static void ShowComingSoon() => UITextTips.Instance.ShowTextTips(ComingSoonTip, ComingSoonSeconds);

    /// <summary>Opens the detail page of a project, or tells the user it is coming.</summary>
    public static void OpenProject(params object[] param)
    {
        var open = Instance.OpenProjectInfo;
        if (open is null) ShowComingSoon();
        else open(param);
    }

    /// <summary>Opens the login page, or tells the user it is coming.</summary>
    public static void OpenLoginPage(params object[] param)
    {
        var open = Instance.OpenLogin;
        if (open is null) ShowComingSoon();
        else open(param);
    }
}
