/*
 * Checks the reply convention of the operator API over HTTP: a refused call still answers HTTP 200
 * and carries a nonzero code and a message in its JSON body, whereas unknown paths and injected
 * faults show as real HTTP statuses. xUnit creates the class anew for each test case and awaits
 * InitializeAsync before it and DisposeAsync after it, so every case has its own server, SMS
 * record and request log. Paths given to mS.Post and mS.Send leave out the /admin-api prefix; the
 * 404 test and the control calls spell it out.
 */
using static Tarvelo.LocalServices.Tests.Operator.OperatorServer;

namespace Tarvelo.LocalServices.Tests.Operator;

public sealed class ApiEnvelopeTests : IAsyncLifetime
{
    private readonly OperatorServer mS = new();

    public Task InitializeAsync() => mS.InitializeAsync();
    public Task DisposeAsync() => mS.DisposeAsync();

    /// <summary>
    /// The cases break the body in different ways: empty, cut off, wrong root type, a number where
    /// a string is due, ten digits instead of eleven, a missing field, a fractional id.
    /// </summary>
    [Theory]
    [InlineData("/sys/login/sendCaptcha", "")]
    [InlineData("/sys/login/sendCaptcha", "{")]
    [InlineData("/sys/login/sendCaptcha", "[]")]
    [InlineData("/sys/login/sendCaptcha", """{"mobile":13812345678}""")]
    [InlineData("/sys/login/sendCaptcha", """{"mobile":"1381234567"}""")]
    [InlineData("/sys/login/sendCaptcha", """{"phone":"13812345678"}""")]
    [InlineData("/sys/login", """{"mobile":"13812345678"}""")]
    [InlineData("/sys/login", """{"mobile":"13812345678","code":1234}""")]
    [InlineData("/sys/logout", """{"id":"1"}""")]
    [InlineData("/sys/logout", """{"id":1.5}""")]
    [InlineData("/sys/logout", "null")]
    public async Task Malformed_or_incomplete_bodies_get_a_refusal_envelope_with_a_message(string path, string body)
    {
        var (status, reply) = await mS.Post(path, body);

        Assert.Equal(200, status);
        Assert.NotEqual(0, Code(reply));
        Assert.NotEmpty(Msg(reply));
        // Lines of a .NET stack trace start with this text, so its absence shows that no exception
        // dump reaches the client.
        Assert.DoesNotContain("   at ", Msg(reply));
        Assert.Empty(mS.Sms.Delivered);
    }

    [Fact]
    public async Task A_huge_body_is_refused_in_the_envelope()
    {
        var (status, reply) = await mS.Post("/sys/login", "{\"mobile\":\"" + new string('1', 100_000) + "\"}");

        Assert.Equal((200, 413), (status, Code(reply)));
    }

    [Theory]
    [InlineData("GET", "/admin-api/nothing")]
    [InlineData("GET", "/admin-api/sys/login/")]
    [InlineData("POST", "/admin-api/mr/app/last/x")]
    [InlineData("GET", "/admin-api")]
    public async Task Unknown_paths_are_404(string method, string path)
    {
        // Sent straight through the client because only the HTTP status counts here; the other
        // tests read a JSON envelope.
        using var res = await mS.Client.SendAsync(new HttpRequestMessage(new HttpMethod(method), mS.Host.BaseUrl + path));

        Assert.Equal(System.Net.HttpStatusCode.NotFound, res.StatusCode);
    }

    [Theory]
    [InlineData("GET", "/sys/login")]
    [InlineData("POST", "/mr/project/findAll")]
    [InlineData("GET", "/system/user/delete?id=1")]
    public async Task A_known_path_with_the_wrong_method_is_refused_in_the_envelope(string method, string path)
    {
        // The tenant header is sent so that its absence cannot be the cause of the refusal.
        var (status, reply) = await mS.Send(new HttpMethod(method), path, method == "POST" ? "{}" : null, tenant: true);

        Assert.Equal(200, status);
        Assert.NotEqual(0, Code(reply));
    }

    [Theory]
    [InlineData("/mr/app/last")]
    [InlineData("/mr/project/findAll")]
    public async Task The_tenant_header_is_required_where_the_client_sends_it(string path)
    {
        var without = (await mS.Send(HttpMethod.Get, path)).body;
        var with = (await mS.Send(HttpMethod.Get, path, tenant: true)).body;

        Assert.NotEqual(0, Code(without));
        Assert.Equal(0, Code(with));
    }

    [Theory]
    [InlineData("/system/user/delete?id=abc")]
    [InlineData("/system/user/delete")]
    public async Task A_deletion_without_a_numeric_id_is_refused(string path)
    {
        var (status, reply) = await mS.Send(HttpMethod.Delete, path, token: "t", tenant: true);

        Assert.Equal(200, status);
        Assert.NotEqual(0, Code(reply));
    }

    [Fact]
    public async Task The_control_endpoint_fails_and_delays_the_next_api_calls()
    {
        // Both faults are set up before any API call. Each applies to a path prefix and a number
        // of calls, so two /mr/ calls fail with 502 and the third gets through.
        await mS.Control("fail?count=2&path=/admin-api/mr/&status=502");
        await mS.Control("delay?count=1&path=/admin-api/sys/&ms=50");

        // The awaits in the array run one after the other, which fixes the order that the log is
        // compared with below.
        var failed = new[] { await mS.Send(HttpMethod.Get, "/mr/app/last", tenant: true), await mS.Send(HttpMethod.Get, "/mr/project/findAll", tenant: true) };
        var third = await mS.Send(HttpMethod.Get, "/mr/app/last", tenant: true);
        var delayed = await mS.Post("/sys/login/sendCaptcha", """{"mobile":"13812345678"}""");

        Assert.All(failed, f => Assert.Equal(502, f.status));
        Assert.Equal((200, 0), (third.status, Code(third.body)));
        Assert.Equal((200, 0), (delayed.status, Code(delayed.body)));
        var log = mS.Host.Faults!.Snapshot().log;
        // Failed calls are logged too, with their full paths, while the two control calls leave no
        // entry.
        Assert.Equal(["/admin-api/mr/app/last", "/admin-api/mr/project/findAll", "/admin-api/mr/app/last", "/admin-api/sys/login/sendCaptcha"], log.Select(r => r.path));
    }
}
