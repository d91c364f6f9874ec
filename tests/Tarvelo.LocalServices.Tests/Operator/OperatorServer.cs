using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Tarvelo.LocalServices.Operator;

namespace Tarvelo.LocalServices.Tests.Operator;

/// <summary>
/// A running local host with the repository's seed, a manual clock, the SMS codes captured and the control
/// endpoint on; its data folder is removed afterwards. One per test, so limits and codes never leak between tests.
/// </summary>
public sealed class OperatorServer : IAsyncLifetime
{
    public string Folder { get; } = Path.Combine(Path.GetTempPath(), "tarvelo-op-" + Guid.NewGuid().ToString("N"));
    public ManualClock Clock { get; } = new();
    public OperatorSettings Settings { get; }
    public LocalServicesHost Host { get; private set; } = null!;
    public HttpClient Client { get; } = new();

    private readonly TimeSpan mBodyGrace;

    /// <param name="bodyGrace">How long the host waits on a lagging request body; the host's default when null.</param>
    public OperatorServer(TimeSpan? bodyGrace = null)
    {
        mBodyGrace = bodyGrace ?? new LocalServicesOptions().BodyGrace;
        Settings = new OperatorSettings { clock = Clock, reviewMobile = "19900000000", reviewUserId = 7, deliverSms = Sms.Deliver };
    }

    /// <summary>The codes the server delivered.</summary>
    public SmsInbox Sms { get; } = new();

    public string Api => Host.BaseUrl + "/admin-api";

    /// <summary>The services' content folder; null serves the repository's demo catalogue.</summary>
    public string? ContentRoot { get; init; }

    /// <summary>
    /// A content folder whose catalogue holds what the demo never shows: a recommendation of a missing project,
    /// one of an unknown kind, an advert without a page, a project with only a small cover.
    /// </summary>
    public static string EdgeCaseContent => Path.Combine(AppContext.BaseDirectory, "fixtures", "catalogue", "edge-cases");

    public async Task InitializeAsync() => Host = await Start();

    public Task<LocalServicesHost> Start() => LocalServicesHost.StartAsync(new LocalServicesOptions
    {
        PackagesRoot = Path.Combine(Folder, "packages"),
        DataRoot = Path.Combine(Folder, "data"),
        EnableControl = true,
        Operator = Settings,
        BodyGrace = mBodyGrace,
        ContentRoot = ContentRoot,
    });

    /// <summary>Stops the host, runs <paramref name="whileStopped"/>, and starts a new one on the same data folder.</summary>
    public async Task Restart(Action? whileStopped = null)
    {
        await Host.DisposeAsync();
        whileStopped?.Invoke();
        Host = await Start();
    }

    /// <summary>The code of the last SMS for the number.</summary>
    public string LastCode(string mobile) => Sms.LastCode(mobile) ?? throw new InvalidOperationException("no code was sent to " + mobile);

    public async Task<(int status, JsonElement body)> Send(HttpMethod method, string pathAndQuery, string? json = null,
        string? token = null, bool tenant = false)
    {
        using var message = new HttpRequestMessage(method, Api + pathAndQuery);
        if (json is not null) message.Content = new StringContent(json, Encoding.UTF8, "application/json");
        if (token is not null) message.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        if (tenant) message.Headers.Add("tenant-id", "1");
        using var res = await Client.SendAsync(message);
        var text = await res.Content.ReadAsStringAsync();
        // An injected failure answers plain text: no envelope.
        var isJson = res.Content.Headers.ContentType?.MediaType == "application/json";
        return ((int)res.StatusCode, isJson ? JsonDocument.Parse(text).RootElement.Clone() : default);
    }

    public Task<(int status, JsonElement body)> Post(string path, string json, string? token = null, bool tenant = false) =>
        Send(HttpMethod.Post, path, json, token, tenant);

    public async Task<JsonElement> SendCode(string mobile)
    {
        var (status, body) = await Post("/sys/login/sendCaptcha", $$"""{"mobile":"{{mobile}}"}""");
        Assert.Equal(200, status);
        return body;
    }

    public async Task<JsonElement> Login(string mobile, string code)
    {
        var (status, body) = await Post("/sys/login", $$"""{"mobile":"{{mobile}}","code":"{{code}}"}""");
        Assert.Equal(200, status);
        return body;
    }

    /// <summary>Asks for a code and logs in with it; the reply's data.</summary>
    public async Task<JsonElement> SignIn(string mobile)
    {
        Assert.Equal(0, Code(await SendCode(mobile)));
        var reply = await Login(mobile, LastCode(mobile));
        Assert.Equal(0, Code(reply));
        return reply.GetProperty("data");
    }

    public async Task Control(string action, string? body = null)
    {
        using var res = await Client.PostAsync(Host.BaseUrl + "/_control/" + action, body is null ? null : new StringContent(body));
        Assert.Equal(System.Net.HttpStatusCode.NoContent, res.StatusCode);
    }

    public static int Code(JsonElement reply) => reply.GetProperty("code").GetInt32();

    public static string Msg(JsonElement reply) => reply.GetProperty("msg").GetString()!;

    public async Task DisposeAsync()
    {
        Client.Dispose();
        await Host.DisposeAsync();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
