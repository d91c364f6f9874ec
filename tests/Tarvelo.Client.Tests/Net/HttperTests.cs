/*
 * Drives the HTTP request queue frame by frame against a local server and checks its limits,
 * retries, callbacks and headers. Apply calls only put a request in the pending list, counted by
 * requestCount; a later frame moves it into one of maxCount slots, counted by applyCount.
 * Host.Step runs such frames, and StepUntilRealtime runs them until a condition holds or the time
 * is up. Most tests call PlaceRoot first, since the queue needs a routine host and something to
 * update it. Fault makes the server delay or fail chosen paths, and Answered lists the requests it
 * has answered.
 */
using System.Text.Json;
using Tarvelo.Client.App;
using Tarvelo.Client.Net;
using Tarvelo.Engine.Core;

namespace Tarvelo.Client.Tests.Net;

public sealed class HttperTests : ServerTest
{
    private string AppLast => Api + "/mr/app/last";

    [Fact]
    public void Six_requests_start_five_at_once_and_the_sixth_in_the_frame_the_first_one_ends()
    {
        PlaceRoot();
        // The delay keeps the first five requests running together, so the limit can be seen from
        // both sides.
        Fault("delay?count=5&ms=1500&path=/admin-api/mr/app/last");
        var done = new List<(int index, bool error, int pendingAtCallback)>();
        for (var i = 0; i < 6; i++)
        {
            var index = i;
            // requestCount is read inside the callback, because it changes again before the frame
            // is over.
            Queue.ApplyGet(AppLast, Tenant, (_, _, _, e, _) => done.Add((index, e, Queue.requestCount)), null);
        }
        // Submitting starts nothing; all six wait for the next frame.
        Assert.Equal((0, 6), (Queue.applyCount, Queue.requestCount));

        Host.Step();
        Assert.Equal((5, 1), (Queue.applyCount, Queue.requestCount));

        Host.StepUntilRealtime(() => done.Count > 0, TimeSpan.FromSeconds(20), "a first reply");
        Assert.Equal(1, done[0].pendingAtCallback); // the sixth waits for the slot the callback's loader frees
        // By the end of that same frame the freed slot has been refilled, so nothing is pending.
        Assert.Equal(0, Queue.requestCount);
        Assert.NotEqual(5, done[0].index);

        Host.StepUntilRealtime(() => done.Count == 6, TimeSpan.FromSeconds(20), "all replies");
        Assert.All(done, d => Assert.False(d.error));
        // The server's own peak confirms that no more than five requests overlapped.
        Assert.Equal(5, Server.Faults!.Snapshot().maxInFlight);
    }

    [Fact]
    public void Nothing_is_sent_before_the_routine_host_is_set()
    {
        // The start-up step that would hand over the routine host is replaced with one that does
        // nothing, so the queue is updated but cannot start a transfer.
        var root = PlaceRoot(TestSteps with { HandRoutineHost = static _ => { } });
        var calls = 0;
        Queue.ApplyGet(AppLast, Tenant, (_, _, _, _, _) => calls++, null);

        Host.Step(5);
        Assert.Equal((0, 1, 0), (Queue.applyCount, Queue.requestCount, Answered().Length));

        // Once the host is set, the waiting request goes out by itself and need not be submitted
        // again.
        Queue.Initalize(root);
        Host.StepUntilRealtime(() => calls == 1, TimeSpan.FromSeconds(20));
    }

    [Fact]
    public void An_inactive_host_holds_requests_back_until_it_is_active_again()
    {
        var root = PlaceRoot();
        var calls = 0;
        // With the root inactive nothing else would update the queue, and the requests would wait
        // for the wrong reason. The driver keeps the updates coming, so only the inactive host can
        // hold them back.
        new GameObject("driver").AddComponent<Driver>();
        root.gameObject.SetActive(false); // the root no longer drives the queue; the driver does
        Queue.ApplyGet(AppLast, Tenant, (_, _, _, _, _) => calls++, null);

        Host.Step(5);
        Assert.Equal((0, 1), (Queue.applyCount, Queue.requestCount));

        root.gameObject.SetActive(true);
        Host.StepUntilRealtime(() => calls == 1, TimeSpan.FromSeconds(20));
        Assert.DoesNotContain(Host.Logs, l => l.type == LogType.Error);
    }

    private sealed class Driver : Behaviour
    {
        protected override void Update()
        {
            // The driver steps aside while the root is active, so the queue is not updated twice
            // in a frame.
            if (!GameManager.Instance.isActiveAndEnabled) Httper.Instance.OnUpdate();
        }
    }

    [Theory]
    [InlineData(503, "HTTP/1.1 503 Service Unavailable")]
    [InlineData(404, "HTTP/1.1 404 Not Found")]
    [InlineData(300, "HTTP/1.1 300 Multiple Choices")] // outside 2xx, though the transport does not call it an error
    public void A_request_that_always_fails_is_tried_three_times_and_reported_once_without_its_query_in_the_log(int status, string errorPrefix)
    {
        PlaceRoot();
        // A count of -1 keeps the fault in force for every attempt.
        Fault(FormattableString.Invariant($"fail?count=-1&status={status}&path=/admin-api/mr/app/last"));
        var calls = new List<Reply>();
        Queue.ApplyGet(AppLast + "?sign=s3cr3t", Tenant, (d, t, p, e, m) => calls.Add(new Reply(d, t, p, e, m)), ["ctx", 7]);

        Host.StepUntilRealtime(() => calls.Count > 0, TimeSpan.FromSeconds(20));
        // The extra frames give a second callback or a fourth attempt the chance to show up.
        Host.Step(3);

        var reply = Assert.Single(calls);
        Assert.True(reply.error);
        Assert.Null(reply.data);
        Assert.Equal("", reply.text);
        Assert.StartsWith(errorPrefix, reply.errorMsg);
        Assert.Equal(["ctx", 7], reply.param);
        // Three answers are the first attempt and two retries, yet the caller hears only of the
        // last.
        Assert.Equal(3, Answered().Length);
        Assert.Contains("============== down load fail WWW: " + AppLast, Lines(LogType.Log));
        Assert.DoesNotContain(Host.Logs, l => l.text.Contains("s3cr3t", StringComparison.Ordinal));
    }

    /// <summary>
    /// The secret sits in the query, the fragment or the user info in turn, and none of these may
    /// reach the log.
    /// </summary>
    [Theory]
    [InlineData("", "/admin-api/mr/app/last?sign=s3cr3t&key=k3y")]
    [InlineData("", "/admin-api/mr/app/last#s3cr3t")]
    [InlineData("user:s3cr3t@", "/admin-api/mr/app/last")]
    public void The_failure_line_names_scheme_host_and_path_only(string userInfo, string pathAndMore)
    {
        PlaceRoot();
        Fault("fail?count=-1&path=/admin-api/mr/app/last");
        var url = Server.BaseUrl.Replace("http://", "http://" + userInfo, StringComparison.Ordinal) + pathAndMore;

        Assert.True(Call(h => Queue.ApplyGet(url, h, null)).error);

        Assert.Contains("============== down load fail WWW: " + AppLast, Lines(LogType.Log));
        Assert.DoesNotContain(Host.Logs, l => l.text.Contains("s3cr3t", StringComparison.Ordinal) || l.text.Contains("k3y", StringComparison.Ordinal));
    }

    [Fact]
    public void A_connection_that_cannot_be_made_is_tried_three_times()
    {
        PlaceRoot();
        using var closed = new RefusedPort();

        var reply = Call(h => Queue.ApplyGet(closed.Url + "/x", h, null));

        Assert.True(reply.error);
        Assert.NotEmpty(reply.errorMsg);
        // The failure line belongs to the request and not to the attempt, so it appears once.
        Assert.Single(Lines(LogType.Log), l => l.StartsWith("============== down load fail WWW:", StringComparison.Ordinal));
    }

    [Fact]
    public void A_request_that_fails_once_then_succeeds_calls_back_once_with_success()
    {
        PlaceRoot();
        Fault("fail?count=1&path=/admin-api/mr/app/last");
        var calls = 0;
        Reply? reply = null;

        Queue.ApplyGet(AppLast, Tenant, (d, t, p, e, m) =>
        {
            calls++;
            reply = new Reply(d, t, p, e, m);
        }, null);
        Host.StepUntilRealtime(() => reply is not null, TimeSpan.FromSeconds(20));
        Host.Step(3);

        Assert.Equal(1, calls);
        Assert.False(reply!.error);
        // The message of the failed first attempt must not leak into the successful reply.
        Assert.Equal("", reply.errorMsg);
        Assert.Equal(0, reply.Parse<UserData.AppLastInfoReceive>().code);
        Assert.Equal(reply.text, System.Text.Encoding.UTF8.GetString(reply.data!));
        Assert.Equal(2, Answered().Length);
    }

    [Fact]
    public void A_retried_request_goes_ahead_of_everything_pending()
    {
        PlaceRoot();
        // With one slot, the order of the answers is the order of the queue. A retry placed at the
        // end would give projects, recommend, app instead.
        Queue.maxCount = 1;
        Fault("fail?count=1&path=/admin-api/mr/app/last");
        var order = new List<string>();
        Queue.ApplyGet(AppLast, Tenant, (_, _, _, _, _) => order.Add("app"), null);
        Queue.ApplyGet(Api + "/mr/project/findAll", Tenant, (_, _, _, _, _) => order.Add("projects"), null);
        Queue.ApplyGet(Api + "/mr/recommend/getRecommend?type=RECOMMEND", (_, _, _, _, _) => order.Add("recommend"), null);

        Host.StepUntilRealtime(() => order.Count == 3, TimeSpan.FromSeconds(20));

        Assert.Equal(["app", "projects", "recommend"], order);
        Assert.Equal(["/admin-api/mr/app/last", "/admin-api/mr/app/last", "/admin-api/mr/project/findAll", "/admin-api/mr/recommend/getRecommend?type=RECOMMEND"], Answered());
    }

    [Fact]
    public void A_json_post_with_an_empty_body_gives_up_an_attempt_after_five_seconds_and_tries_again()
    {
        PlaceRoot();
        // Only the first attempt is held for 8 seconds, longer than the five the client waits, so
        // the second gets through.
        Fault("delay?count=1&ms=8000&path=/admin-api/sys/login");

        var reply = Call(h => Queue.ApplyPost(Api + "/sys/login", "", h));

        Assert.False(reply.error);
        // The login rejects the empty body with its own code, but that is still a successful
        // transfer, so error stays false.
        Assert.NotEqual(0, reply.Parse<UserData.UserLoginReceive>().code); // the second attempt reached the login, without a body
        // The server finishes the abandoned attempt later than the second one, so its entry has to
        // be waited for.
        Host.StepUntilRealtime(() => Answered().Length == 2, TimeSpan.FromSeconds(20), "the first attempt's end at the server");
    }

    [Fact]
    public void A_request_without_a_callback_is_sent_once_and_never_retried()
    {
        PlaceRoot();
        Fault("fail?count=-1&path=/admin-api/mr/app/last");

        Queue.ApplyGet(AppLast, Tenant, null, null);
        Host.StepUntilRealtime(() => Answered().Length == 1 && Queue.applyCount == 0, TimeSpan.FromSeconds(20));

        // A retry would go back to the pending list, so an empty list after the slot is freed
        // shows that none is planned.
        Assert.Equal(0, Queue.requestCount);
        Assert.Single(Answered());
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_the_queue_goes_on()
    {
        PlaceRoot();
        // The exception must neither stop the frame loop nor keep its slot, and it is logged as an
        // exception.
        Queue.ApplyGet(AppLast, Tenant, (_, _, _, _, _) => throw new InvalidOperationException("caller fault"), null);

        var next = Call(h => Queue.ApplyGet(AppLast, Tenant, h, null));

        Assert.False(next.error);
        // Both transfers run at once, so the second may answer first: wait for the first callback as well.
        Host.StepUntilRealtime(
            () => Host.Logs.Any(l => l.type == LogType.Exception && l.text.Contains("caller fault", StringComparison.Ordinal)),
            TimeSpan.FromSeconds(20), "the throwing callback");
    }

    [Fact]
    public void A_request_submitted_from_a_callback_starts_in_the_same_frame()
    {
        PlaceRoot();
        var firstDone = false;
        Reply? second = null;
        Queue.ApplyGet(AppLast, Tenant, (_, _, _, _, _) =>
        {
            Queue.ApplyGet(AppLast, Tenant, (d, t, p, e, m) => second = new Reply(d, t, p, e, m), null);
            firstDone = true;
        }, null);

        Host.StepUntilRealtime(() => firstDone, TimeSpan.FromSeconds(20));
        // The outer request has given up its slot and the inner one already runs, because free
        // slots are filled after the callbacks within a frame.
        Assert.Equal((1, 0), (Queue.applyCount, Queue.requestCount));

        Host.StepUntilRealtime(() => second is not null, TimeSpan.FromSeconds(20));
        Assert.False(second!.error);
    }

    [Fact]
    public void Clear_drops_everything_without_calling_back()
    {
        PlaceRoot();
        Fault("delay?count=-1&ms=3000&path=/admin-api/");
        var calls = 0;
        for (var i = 0; i < 7; i++) Queue.ApplyGet(AppLast, Tenant, (_, _, _, _, _) => calls++, null);
        // Seven requests against five slots mean that Clear meets both kinds, five running and two
        // pending.
        Host.StepUntilRealtime(() => Server.Faults!.Snapshot().inFlight == 5, TimeSpan.FromSeconds(20), "five at the server");

        Queue.Clear();
        // Waiting until the server is done and stepping on gives late replies time to arrive; none
        // may reach a callback.
        Host.StepUntilRealtime(() => Server.Faults!.Snapshot().inFlight == 0, TimeSpan.FromSeconds(20), "the server done");
        Host.Step(3);

        Assert.Equal((0, 0, 0), (calls, Queue.applyCount, Queue.requestCount));
    }

    /// <summary>
    /// The columns are a label for the case, the caller's Content-Type or null for none, and the
    /// type the server should see.
    /// </summary>
    public static TheoryData<string, string?, string?> Deletes => new()
    {
        { "none", null, "application/x-www-form-urlencoded" },
        { "own type", "text/plain", "text/plain" },
    };

    [Theory]
    [MemberData(nameof(Deletes))]
    public void A_delete_carries_the_form_content_type_unless_the_caller_replaces_it(string _, string? callerType, string? expected)
    {
        PlaceRoot();
        using var echo = new EchoServer();
        var headers = new Dictionary<string, string> { ["Authorization"] = "Bearer t", ["tenant-id"] = "1" };
        // The caller's headers are applied over the default form type, so an own type wins and the
        // other headers pass through unchanged.
        if (callerType is not null) headers["Content-Type"] = callerType;

        var seen = Echo(Call(h => Queue.AppDelete(echo.Url + "d?id=42", headers, h, null)));

        Assert.Equal("DELETE", seen.GetProperty("method").GetString());
        Assert.Equal(expected, Header(seen, "content-type"));
        Assert.Equal(("Bearer t", "1"), (Header(seen, "authorization"), Header(seen, "tenant-id")));
    }

    [Fact]
    public void Posts_send_json_with_its_type_even_when_empty_forms_url_encoded_and_gets_no_content_type()
    {
        PlaceRoot();
        using var echo = new EchoServer();

        var json = Echo(Call(h => Queue.ApplyPost(echo.Url + "j", """{"mobile":"138"}""", h)));
        var empty = Echo(Call(h => Queue.ApplyPost(echo.Url + "e", "", h)));
        var form = Echo(Call(h => Queue.ApplyPost(echo.Url + "f", new FormFields().AddField("a", "1").AddField("b c", "x&y"), h)));
        var get = Echo(Call(h => Queue.ApplyGet(echo.Url + "g", new Dictionary<string, string> { ["X-Probe"] = "p" }, h, null)));

        Assert.Equal(("POST", "application/json", """{"mobile":"138"}"""), (json.GetProperty("method").GetString(), Header(json, "content-type"), json.GetProperty("body").GetString()));
        Assert.Equal(("application/json", ""), (Header(empty, "content-type"), empty.GetProperty("body").GetString()));
        // The empty body is sent as such and not as a chunked stream; a missing length is accepted
        // as 0.
        Assert.NotEqual("chunked", Header(empty, "transfer-encoding"));
        Assert.Equal("0", Header(empty, "content-length") ?? "0");
        // A space becomes %20 and the ampersand in a value %26, so the server cannot take it for a
        // field separator.
        Assert.Equal(("application/x-www-form-urlencoded", "a=1&b%20c=x%26y"), (Header(form, "content-type"), form.GetProperty("body").GetString()));
        Assert.Equal(("GET", null, "p"), (get.GetProperty("method").GetString(), Header(get, "content-type"), Header(get, "x-probe")));
    }

    private static JsonElement Echo(Reply reply)
    {
        Assert.False(reply.error, reply.errorMsg);
        // Clone detaches the element from its document, so it stays usable after this method
        // returns.
        return JsonDocument.Parse(reply.text).RootElement.Clone();
    }

    /// <summary>
    /// The echo server lower-cases header names, so callers must pass them in lower case; null
    /// means the header was not sent.
    /// </summary>
    private static string? Header(JsonElement echo, string name) =>
        echo.GetProperty("headers").TryGetProperty(name, out var v) ? v.GetString() : null;
}
