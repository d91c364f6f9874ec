using System.Text.RegularExpressions;
using Tarvelo.Client.Account;
using Tarvelo.Client.App;
using Tarvelo.Client.Net;
using Tarvelo.Client.Tests.Ui;
using Tarvelo.Client.Ui;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Ui;
using Tarvelo.LocalServices;
using Tarvelo.LocalServices.Operator;

namespace Tarvelo.Client.Tests.Account;

/// <summary>
/// The account pages on the packed content against the real local services: the root talks to them, the
/// control endpoint is on, SMS codes are captured and the browser launches are recorded instead of run.
/// </summary>
public abstract class AccountPageTest : ContentTest
{
    protected readonly SmsInbox Sms = new();
    protected readonly LocalServicesHost Server;
    protected readonly List<string> Browsed = new();
    private readonly HttpClient mControl = new();

    protected AccountPageTest(ContentPack pack) : base(pack)
    {
        Server = LocalServicesHost.StartAsync(new LocalServicesOptions
        {
            PackagesRoot = Path.Combine(TempRoot, "packages"),
            DataRoot = Path.Combine(TempRoot, "services"),
            EnableControl = true,
            Operator = new OperatorSettings { deliverSms = Sms.Deliver },
        }).GetAwaiter().GetResult();
        GameManager.Instance.mServer = Server.BaseUrl;
        AccountConfig.Configure(new ClientSettings.AccountSettings
        {
            userAgreementUrl = Server.BaseUrl + "/useragreement.html",
            privacyPolicyUrl = Server.BaseUrl + "/privacy.html",
            homePageUrl = Server.BaseUrl + "/about.html",
        });
        Host.Application.urlLauncher = start =>
        {
            Browsed.Add(start.ArgumentList[^1]);
            return true;
        };
        Host.StepSeconds(1.1); // clear of the shared tap debounce, which holds taps in a run's first second
    }

    protected override void TearDown()
    {
        Httper.Instance.Clear();
        mControl.Dispose();
        Server.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    protected static UserData Session => UserData.Instance;

    protected T Open<T>(params object[] param) where T : Window, new()
    {
        var page = WM.OpenWindow<T>(param)!;
        Host.StepUntil(() => page.mDone && page.mIsOpen, 120, typeof(T).Name);
        Host.Step();
        return page;
    }

    protected static T? Get<T>() where T : Window => (T?)WM.Find(typeof(T));

    /// <summary>A tap after the shared debounce has let go of the last one.</summary>
    protected void Tap(Button? button)
    {
        Assert.NotNull(button);
        Host.StepSeconds(1.05);
        button!.Press();
    }

    /// <summary>Steps until every request of the queue has called back.</summary>
    protected void Settle()
    {
        Host.StepUntilRealtime(() => Httper.Instance.applyCount == 0 && Httper.Instance.requestCount == 0, TimeSpan.FromSeconds(30), "the requests");
        Host.Step();
    }

    protected static string Tip => UITextTips.Instance.mContent?.text ?? "";

    /// <summary>Posts to the control endpoint ("fail?...", "reset").</summary>
    protected void Fault(string action)
    {
        using var res = mControl.PostAsync(Server.BaseUrl + "/_control/" + action, null).GetAwaiter().GetResult();
        Assert.Equal(System.Net.HttpStatusCode.NoContent, res.StatusCode);
    }

    /// <summary>Method and target of every request the services answered, oldest first.</summary>
    protected string[] Answered() => Server.Faults!.Snapshot().log.Select(r => r.method + " " + r.path).ToArray();

    protected string[] AllLogLines() =>
        new[] { LogType.Log, LogType.Warning, LogType.Error, LogType.Exception, LogType.Assert }.SelectMany(Lines).ToArray();

    /// <summary>No log line holds the secret; a code counts only as a number of its own, not inside a longer one.</summary>
    protected void AssertNotLogged(string secret)
    {
        var pattern = new Regex("(?<![0-9A-Za-z])" + Regex.Escape(secret) + "(?![0-9A-Za-z])");
        Assert.DoesNotContain(AllLogLines(), l => pattern.IsMatch(l));
    }

    /// <summary>Signs a number in on the server through the app's queue, without any page: (id, token).</summary>
    protected (int id, string token) SignInOnServer(string mobile)
    {
        string? text = null;
        Httper.Instance.ApplyPost(Session.UrlCode, ServerJson.Write(new UserData.UserCodeRequest { mobile = mobile }), (d, t, p, e, m) => text = t);
        Host.StepUntilRealtime(() => text is not null, TimeSpan.FromSeconds(30), "the code");
        text = null;
        var code = Sms.LastCode(mobile)!;
        Httper.Instance.ApplyPost(Session.UrlLogin, ServerJson.Write(new UserData.UserLoginRequest { mobile = mobile, code = code }), (d, t, p, e, m) => text = t);
        Host.StepUntilRealtime(() => text is not null, TimeSpan.FromSeconds(30), "the login");
        Assert.True(ServerJson.TryParse<UserData.UserLoginReceive>(text, out var reply) && reply.data is not null, text);
        return (reply.data.id, reply.data.token);
    }
}
