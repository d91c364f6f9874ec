/*
 * Drives the host's control endpoint over real HTTP and checks how armed faults change the answers
 * to file requests. A test posts an action through Control, then reads a file through Fetch or the
 * client and compares the status and bytes with the fixture's 1000-byte content. The fault state
 * sits in a single host shared by the tests of this class, so it is reset before each test, and a
 * fault has to be armed before the request it is meant to hit. The last test starts a second host
 * without control.
 */
using System.Net;
using System.Text.Json;

namespace Tarvelo.LocalServices.Tests;

public sealed class ControlTests : IClassFixture<FileHostFixture>
{
    private readonly FileHostFixture mF;

    public ControlTests(FileHostFixture fixture)
    {
        mF = fixture;
        // xUnit builds a new instance of this class for each test but shares the fixture, so a
        // fault left armed by one test would otherwise hit the next.
        mF.Host.Faults!.Reset();
    }

    private async Task Control(string action)
    {
        using var res = await mF.Client.PostAsync($"{mF.Host.BaseUrl}/_control/{action}", null);
        // A refused action fails here, before a fetch is judged against a fault that was never
        // armed.
        Assert.Equal(HttpStatusCode.NoContent, res.StatusCode);
    }

    private async Task<(int status, byte[] body)> Fetch(string name, string? range = null)
    {
        var message = new HttpRequestMessage(HttpMethod.Get, mF.FileUrl(name));
        if (range is not null) message.Headers.TryAddWithoutValidation("Range", range);
        using var res = await mF.Client.SendAsync(message);
        return ((int)res.StatusCode, await res.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task Fail_answers_the_next_requests_with_the_status_then_recovers()
    {
        await Control("fail?status=500&count=2");
        Assert.Equal(500, (await Fetch("a.bin")).status);
        // The two failures are spent across different files: count=2 is used up by a.bin and
        // b.bin, so the third request succeeds.
        Assert.Equal(500, (await Fetch("b.bin")).status);
        var (status, body) = await Fetch("a.bin");
        Assert.Equal(200, status);
        Assert.Equal(mF.Thousand, body);
    }

    [Fact]
    public async Task Path_filter_limits_a_fault_to_matching_requests()
    {
        await Control("fail?status=404&path=b.bin");
        Assert.Equal(200, (await Fetch("a.bin")).status);
        Assert.Equal(404, (await Fetch("b.bin")).status);
        // No count was given, and the fault is gone after one matching request; the a.bin request
        // before it did not use it up.
        Assert.Equal(200, (await Fetch("b.bin")).status);
    }

    [Fact]
    public async Task Cut_drops_the_connection_after_exactly_the_given_bytes()
    {
        await Control("cut?after=300");
        // Returning after the headers matters: with a buffered body GetAsync itself would throw at
        // the cut, and neither the announced length nor the 300 bytes could be checked.
        using var res = await mF.Client.GetAsync(mF.FileUrl("a.bin"), HttpCompletionOption.ResponseHeadersRead);
        Assert.Equal(1000, res.Content.Headers.ContentLength);
        await using var body = await res.Content.ReadAsStreamAsync();
        var got = new MemoryStream();
        var buffer = new byte[4096];
        // What arrived before the break stays in got. A clean end of the stream would leave the
        // loop without an exception and fail the test.
        await Assert.ThrowsAnyAsync<IOException>(async () =>
        {
            int n;
            while ((n = await body.ReadAsync(buffer)) > 0) got.Write(buffer, 0, n);
        });
        Assert.Equal(mF.Thousand[..300], got.ToArray());
    }

    [Fact]
    public async Task Ignore_range_answers_a_range_request_with_the_whole_file()
    {
        await Control("ignore-range");
        var (status, body) = await Fetch("a.bin", "bytes=500-");
        Assert.Equal(200, status);
        Assert.Equal(mF.Thousand, body);
        Assert.Equal(206, (await Fetch("a.bin", "bytes=500-")).status);
    }

    [Fact]
    public async Task Stall_pauses_mid_body_and_then_sends_the_rest()
    {
        await Control("stall?after=400&ms=200");
        var (status, body) = await Fetch("a.bin");
        Assert.Equal(200, status);
        Assert.Equal(mF.Thousand, body);
    }

    [Fact]
    public async Task Delayed_answers_are_still_complete()
    {
        await Control("delay?ms=100&count=-1");
        Assert.Equal(mF.Thousand, (await Fetch("a.bin")).body);
        Assert.Equal(mF.Thousand, (await Fetch("b.bin")).body);
    }

    [Fact]
    public async Task Stats_list_answered_requests_with_their_range()
    {
        await Fetch("a.bin", "bytes=10-");
        using var doc = JsonDocument.Parse(await mF.Client.GetStringAsync($"{mF.Host.BaseUrl}/_control/stats"));
        // The host also served other tests, so the list may hold older requests; the last entry is
        // the fetch just made.
        var last = doc.RootElement.GetProperty("requests").EnumerateArray().Last();
        Assert.Equal("/res/p/1.0/StandaloneLinux64/a.bin", last.GetProperty("path").GetString());
        Assert.Equal("bytes=10-", last.GetProperty("range").GetString());
        Assert.Equal(206, last.GetProperty("status").GetInt32());
        Assert.True(doc.RootElement.GetProperty("maxInFlight").GetInt32() >= 1);
    }

    [Fact]
    public async Task Without_control_there_is_no_control_endpoint()
    {
        await using var plain = await LocalServicesHost.StartAsync(new LocalServicesOptions { PackagesRoot = mF.Packages });
        Assert.Null(plain.Faults);
        using var res = await mF.Client.PostAsync($"{plain.BaseUrl}/_control/fail?count=-1", null);
        Assert.Equal(HttpStatusCode.NotFound, res.StatusCode);
        // The same tree is still served, so the 404 above concerns the control path alone.
        using var file = await mF.Client.GetAsync($"{plain.PackagesUrl}/p/1.0/StandaloneLinux64/a.bin");
        Assert.Equal(HttpStatusCode.OK, file.StatusCode);
    }
}
