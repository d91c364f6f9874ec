/*
 * Sends the operator API input that a normal client would not produce and checks the reply, the
 * stored data and the request log. The usual mS.Post takes text, so PostBytes sends raw bytes, and
 * the stall test writes its HTTP request by hand on a TCP socket. NotText and Names supply the
 * theory cases; the first item of each is a label that only serves the failure message. The
 * remaining tests check the session lifetime by moving mS.Clock and the log limit on a FaultPlan
 * of their own.
 */
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Tarvelo.LocalServices.Control;
using static Tarvelo.LocalServices.Tests.Operator.OperatorServer;

namespace Tarvelo.LocalServices.Tests.Operator;

/// <summary>Hostile or broken input to the operator API: bodies that are not text, stalled bodies, odd names.</summary>
public sealed class InputTests : IAsyncLifetime
{
    private const string Mobile = "13812345678";
    /// <summary>
    /// The short grace period keeps the stall test quick, since that test has to wait until the
    /// server gives up on the body.
    /// </summary>
    private readonly OperatorServer mS = new(bodyGrace: TimeSpan.FromSeconds(1.5));

    public Task InitializeAsync() => mS.InitializeAsync();
    public Task DisposeAsync() => mS.DisposeAsync();

    /// <summary>
    /// Clone detaches the element from its JsonDocument, so callers can use it without holding on
    /// to the document.
    /// </summary>
    private async Task<(int status, JsonElement body)> PostBytes(string path, byte[] body)
    {
        using var content = new ByteArrayContent(body);
        content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/json");
        using var res = await mS.Client.PostAsync(mS.Api + path, content);
        return ((int)res.StatusCode, JsonDocument.Parse(await res.Content.ReadAsByteArrayAsync()).RootElement.Clone());
    }

    /// <summary>
    /// Joins strings, encoded as UTF-8, and byte arrays, taken as they are. Invalid bytes must be
    /// passed as arrays, because encoding a string would never produce them. A part of any other
    /// type throws on the cast.
    /// </summary>
    private static byte[] Bytes(params object[] parts) =>
        parts.SelectMany(p => p is string s ? Encoding.UTF8.GetBytes(s) : (byte[])p).ToArray();

    public static TheoryData<string, string, byte[]> NotText => new()
    {
        // case, path, body
        { "bad byte in a read field", "/sys/login/sendCaptcha", Bytes("{\"mobile\":\"1381234567", new byte[] { 0xFF }, "\"}") },
        { "bad byte in an unread field", "/sys/login/sendCaptcha", Bytes("{\"mobile\":\"13812345678\",\"x\":\"", new byte[] { 0xC3 }, "\"}") },
        { "bad byte in a name", "/sys/login/sendCaptcha", Bytes("{\"mobile\":\"13812345678\",\"", new byte[] { 0x80 }, "\":1}") },
        { "escaped lone high surrogate", "/sys/login", Bytes("""{"mobile":"13812345678","code":"\ud800"}""") },
        { "escaped lone low surrogate", "/sys/login", Bytes("""{"mobile":"13812345678","code":"12\udc00"}""") },
        { "surrogate written as UTF-8 bytes", "/sys/login", Bytes("{\"mobile\":\"13812345678\",\"code\":\"12", new byte[] { 0xED, 0xA0, 0x80 }, "\"}") },
        { "lone surrogate deep inside", "/sys/logout", Bytes("""{"id":1,"more":[{"a":"\udfff"}]}""") },
        { "overlong encoding", "/sys/logout", Bytes("{\"id\":1,\"n\":\"", new byte[] { 0xC0, 0xAF }, "\"}") },
    };

    [Theory]
    [MemberData(nameof(NotText))]
    public async Task A_body_that_is_not_text_is_refused_with_400(string what, string path, byte[] body)
    {
        var (status, reply) = await PostBytes(path, body);

        // The tuple is compared inside Assert.True so that the case label and the reply appear in
        // the failure message.
        Assert.True((200, 400) == (status, Code(reply)), what + ": " + reply);
        Assert.NotEmpty(Msg(reply));
        Assert.Empty(mS.Sms.Delivered);
    }

    [Fact]
    public async Task A_body_that_stalls_short_of_its_length_is_answered_408_and_never_200()
    {
        using var tcp = new TcpClient();
        await tcp.ConnectAsync("127.0.0.1", mS.Host.Port);
        await using var stream = tcp.GetStream();
        // Promises 100 bytes, but only 24 follow, so the server is left waiting for the other 76.
        var head = "POST /admin-api/sys/login HTTP/1.1\r\nHost: 127.0.0.1\r\nContent-Type: application/json\r\nContent-Length: 100\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head + """{"mobile":"13812345678",""" ));

        using var answer = new MemoryStream();
        // The copy ends only when the server closes the connection, so this checks the closing as
        // well. The timeout merely stops the test from hanging.
        await stream.CopyToAsync(answer).WaitAsync(TimeSpan.FromSeconds(60));
        var text = Encoding.UTF8.GetString(answer.ToArray());

        // Here the HTTP status itself is 408, unlike the refusals above, which travel in a 200
        // reply.
        Assert.StartsWith("HTTP/1.1 408 ", text);
        Assert.Contains("\"code\":408", text);
        var logged = Assert.Single(mS.Host.Faults!.Snapshot().log);
        Assert.Equal(408, logged.status);
    }

    /// <summary>
    /// The limit of twenty counts characters as a reader sees them. Twenty family emoji pass
    /// although each takes 11 UTF-16 units, 220 in all, while twenty-one simple emoji fail with 42.
    /// Surrounding spaces do not count, but a trailing newline is refused even though trimming
    /// would remove it.
    /// </summary>
    public static TheoryData<string, string, bool> Names => new()
    {
        // case, name, accepted
        { "twenty emoji", string.Concat(Enumerable.Repeat("😀", 20)), true },
        { "twenty-one emoji", string.Concat(Enumerable.Repeat("😀", 21)), false },
        { "twenty family emoji of seven code points each", string.Concat(Enumerable.Repeat("👨‍👩‍👧‍👦", 20)), true },
        { "twenty accented letters of two code points each", string.Concat(Enumerable.Repeat("e\u0301", 20)), true },
        { "twenty Chinese characters", new string('名', 20), true },
        { "twenty-one Chinese characters", new string('名', 21), false },
        { "twenty letters with spaces around", "  " + new string('a', 20) + "  ", true },
        { "NUL", "小\0明", false },
        { "newline", "小\n明", false },
        { "trailing newline", "小明\n", false },
        { "ESC", "\u001b[31m红", false },
        { "DEL", "小\u007f明", false },
        { "line separator", "小\u2028明", false },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public async Task Display_names_count_characters_as_read_and_refuse_control_characters(string what, string name, bool accepted)
    {
        var user = await mS.SignIn(Mobile);
        var id = user.GetProperty("id").GetInt32();

        var (_, reply) = await mS.Post("/sys/modify", JsonSerializer.Serialize(new { id, userName = name }), user.GetProperty("token").GetString(), tenant: true);

        Assert.True(accepted == (Code(reply) == 0), what + ": " + reply);
        var stored = mS.Host.OperatorApi.Store.FindUser(id)!.nickname;
        // A refused name leaves the default in place, which ends in the last four digits of the
        // mobile number.
        Assert.Equal(accepted ? name.Trim() : "用户5678", stored);
    }

    /// <summary>
    /// The end is exclusive: at exactly thirty days the token is already refused with 401.
    /// </summary>
    [Theory]
    [InlineData(29, true)]
    [InlineData(30, false)]
    public async Task A_session_lasts_thirty_days_from_its_login(int days, bool valid)
    {
        var user = await mS.SignIn(Mobile);
        mS.Clock.Advance(TimeSpan.FromDays(days));

        var (_, reply) = await mS.Post("/sys/modify", JsonSerializer.Serialize(new { id = user.GetProperty("id").GetInt32(), userName = "x" }),
            user.GetProperty("token").GetString(), tenant: true);

        Assert.Equal(valid ? 0 : 401, Code(reply));
    }

    [Fact]
    public void The_request_log_keeps_only_the_latest_records()
    {
        // Five records go into a log that holds three, so the oldest two, /0 and /1, drop out and
        // the order of the rest is kept.
        var plan = new FaultPlan(logLimit: 3);
        for (var i = 0; i < 5; i++) plan.Log(new RequestRecord("GET", "/" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), "", 200));

        Assert.Equal(["/2", "/3", "/4"], plan.Snapshot().log.Select(r => r.path));
        Assert.Equal(FaultPlan.DefaultLogLimit, mS.Host.Faults!.LogLimit);
    }
}
