using Tarvelo.Client.App;
using Tarvelo.Client.Net;
using Tarvelo.LocalServices;
using Tarvelo.LocalServices.Operator;

namespace Tarvelo.Client.Tests.Net;

/// <summary>
/// A client run against the real local services: the root component placed with the services' address (so the
/// queue is wired as in the app), the control endpoint on, SMS codes captured.
/// </summary>
public abstract class ServerTest : ClientTest
{
    private readonly SmsInbox mSms = new();
    protected readonly LocalServicesHost Server;
    protected readonly HttpClient Control = new();

    /// <summary>
    /// A content folder whose catalogue holds what the demo never shows: a recommendation of a missing project,
    /// one of an unknown kind, a project with only a small cover.
    /// </summary>
    protected static string EdgeCaseContent => Path.Combine(AppContext.BaseDirectory, "fixtures", "catalogue", "edge-cases");

    /// <param name="contentRoot">The services' content folder; null serves the repository's demo catalogue.</param>
    protected ServerTest(string? contentRoot = null)
    {
        var settings = new OperatorSettings { deliverSms = mSms.Deliver };
        Server = LocalServicesHost.StartAsync(new LocalServicesOptions
        {
            PackagesRoot = Path.Combine(TempRoot, "packages"),
            DataRoot = Path.Combine(TempRoot, "services"),
            EnableControl = true,
            Operator = settings,
            ContentRoot = contentRoot,
        }).GetAwaiter().GetResult();
    }

    protected Httper Queue => Httper.Instance;

    protected string Api => Server.BaseUrl + "/admin-api";

    protected static Dictionary<string, string> Tenant => new() { ["tenant-id"] = "1" };

    protected GameManager PlaceRoot(GameManagerSteps? steps = null) => BuildRoot(new ClientSettings { server = Server.BaseUrl }, steps);

    /// <summary>Posts to the control endpoint ("fail?...", "operator/reset-limits", ...).</summary>
    protected void Fault(string action, string? body = null)
    {
        using var content = body is null ? null : new StringContent(body);
        using var res = Control.PostAsync(Server.BaseUrl + "/_control/" + action, content).GetAwaiter().GetResult();
        Assert.Equal(System.Net.HttpStatusCode.NoContent, res.StatusCode);
    }

    /// <summary>Paths (with query) the services answered, in order.</summary>
    protected string[] Answered() => Server.Faults!.Snapshot().log.Select(r => r.path).ToArray();

    protected string LastCode(string mobile)
    {
        return mSms.LastCode(mobile) ?? throw new InvalidOperationException("no code was sent to " + mobile);
    }

    /// <summary>One callback's arguments.</summary>
    protected sealed record Reply(byte[]? data, string text, object[] param, bool error, string errorMsg)
    {
        public T Parse<T>() where T : class
        {
            Assert.False(error, errorMsg);
            Assert.True(ServerJson.TryParse<T>(text, out var record), text);
            return record;
        }
    }

    /// <summary>Submits through <paramref name="submit"/> and steps until its callback has run.</summary>
    protected Reply Call(Action<Httper.Handle> submit)
    {
        Reply? reply = null;
        submit((d, t, p, e, m) => reply = new Reply(d, t, p, e, m));
        Host.StepUntilRealtime(() => reply is not null, TimeSpan.FromSeconds(30), "the callback");
        return reply!;
    }

    protected Reply PostJson(string url, object body, Dictionary<string, string>? headers = null) =>
        Call(h => Queue.ApplyPost(url, ServerJson.Write(body), headers, h, null));

    protected override void TearDown()
    {
        Queue.Clear();
        Control.Dispose();
        Server.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}
