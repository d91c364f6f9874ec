/*
 * Checks the two limits on guessing SMS codes: five wrong tries against one code, and a cap on
 * failed tries from one address within a sliding window. Reply codes tell the cases apart: 1002
 * for a wrong guess against a live code, 1003 when the number has no usable code, and 429 once the
 * address has reached its cap. Tests change mS.Settings on the running server so that only the
 * limit under test takes effect, and move mS.Clock instead of waiting.
 */
using System.Globalization;
using System.Text.Json;
using static Tarvelo.LocalServices.Tests.Operator.OperatorServer;

namespace Tarvelo.LocalServices.Tests.Operator;

/// <summary>Someone guessing codes: after another's login, and spread over many numbers from one address.</summary>
public sealed class GuessingTests : IAsyncLifetime
{
    private const string Victim = "13812345678";
    private readonly OperatorServer mS = new();

    public Task InitializeAsync() => mS.InitializeAsync();
    public Task DisposeAsync() => mS.DisposeAsync();

    /// <summary>
    /// Yields the other 9999 four-digit codes, counting up from the real one and wrapping round:
    /// for 9998 they start 9999, 0000, 0001. The real code never appears, because i stays below
    /// 10000.
    /// </summary>
    private static IEnumerable<string> WrongCodes(string code) =>
        Enumerable.Range(1, 9999).Select(i => ((int.Parse(code, CultureInfo.InvariantCulture) + i) % 10000).ToString("D4", CultureInfo.InvariantCulture));

    private Task<(int status, JsonElement body)> Rename(int id, string token) =>
        mS.Post("/sys/modify", JsonSerializer.Serialize(new { id, userName = "改名" }), token, tenant: true);

    /// <summary>
    /// After four wrong tries the used code still returns the token of the first login; the fifth
    /// ends that.
    /// </summary>
    [Theory]
    [InlineData(4, true)]
    [InlineData(5, false)]
    public async Task Wrong_guesses_after_a_login_count_toward_the_five_and_then_the_repeat_gives_no_token(int wrongTries, bool repeatAnswers)
    {
        var victim = await mS.SignIn(Victim);
        var code = mS.LastCode(Victim);
        var token = victim.GetProperty("token").GetString()!;

        foreach (var guess in WrongCodes(code).Take(wrongTries))
        {
            var reply = await mS.Login(Victim, guess);
            // Even the fifth wrong guess is answered 1002; the limit shows only in the login after
            // it.
            Assert.Equal((1002, false), (Code(reply), reply.TryGetProperty("data", out _)));
        }
        var right = await mS.Login(Victim, code);

        if (repeatAnswers)
        {
            Assert.Equal(token, right.GetProperty("data").GetProperty("token").GetString());
        }
        else
        {
            Assert.Equal(1003, Code(right));
            Assert.False(right.TryGetProperty("data", out _));
        }
        // The victim's own session is untouched either way.
        Assert.Equal(0, Code((await Rename(victim.GetProperty("id").GetInt32(), token)).body));
    }

    [Fact]
    public async Task Guesses_in_parallel_right_after_a_login_get_no_token_even_the_right_one()
    {
        // All 500 guesses come from one address, so its cap is lifted far above that to leave only
        // the limit per code.
        mS.Settings.failedLoginsPerAddress = 10_000;
        var victim = await mS.SignIn(Victim);
        var code = mS.LastCode(Victim);

        // Sixteen streams of guesses with the victim's code among them, well after the first five.
        var guesses = WrongCodes(code).Take(499).ToList();
        // When this index is taken, at most 15 of the 250 guesses before it can still be in
        // flight.
        guesses.Insert(250, code);
        // Increment returns the new value, so starting at -1 hands out index 0 first, and each
        // index goes to only one stream.
        var next = -1;
        var tokens = new System.Collections.Concurrent.ConcurrentBag<string>();
        await Task.WhenAll(Enumerable.Range(0, 16).Select(_ => Task.Run(async () =>
        {
            int i;
            while ((i = Interlocked.Increment(ref next)) < guesses.Count)
            {
                var reply = await mS.Login(Victim, guesses[i]);
                if (reply.TryGetProperty("data", out var data)) tokens.Add(data.GetProperty("token").GetString()!);
            }
        })));

        Assert.Empty(tokens);
        Assert.Equal(1003, Code(await mS.Login(Victim, code)));
        Assert.NotEmpty(victim.GetProperty("token").GetString()!);
    }

    [Fact]
    public async Task Failed_tries_spread_over_numbers_from_one_address_are_capped_even_for_a_right_code()
    {
        // Eleven codes are requested from one address without moving the clock, so the hourly
        // allowance is raised first.
        mS.Settings.codesPerAddressPerHour = 100;
        var numbers = Enumerable.Range(0, 11).Select(i => "1370000" + i.ToString("D4", CultureInfo.InvariantCulture)).ToList();
        foreach (var n in numbers) Assert.Equal(0, Code(await mS.SendCode(n)));

        // Three wrong tries on each of ten numbers: no number reaches its own five.
        foreach (var n in numbers.Take(10))
        foreach (var guess in WrongCodes(mS.LastCode(n)).Take(3))
            Assert.Equal(1002, Code(await mS.Login(n, guess)));
        // Thirty failed tries have been counted for the address by now, so even the right code for
        // an untouched number is refused.
        var refused = await mS.Login(numbers[10], mS.LastCode(numbers[10]));
        // This number never had a code, yet the answer is 429 and not 1003: the address cap takes
        // precedence.
        var noCodeRefused = await mS.Login("13999999999", "0000");

        Assert.Equal((429, false), (Code(refused), refused.TryGetProperty("data", out _)));
        Assert.NotEmpty(Msg(refused));
        Assert.Equal(429, Code(noCodeRefused));

        // The window slides: ten minutes on, the address may try again; the refused code was not used up.
        mS.Clock.Advance(TimeSpan.FromSeconds(mS.Settings.failedLoginWindowSeconds));
        // The result is not checked, because LastCode is read afterwards and returns the latest
        // code delivered.
        await mS.SendCode(numbers[10]);
        Assert.Equal(0, Code(await mS.Login(numbers[10], mS.LastCode(numbers[10]))));
    }

    [Fact]
    public async Task Tries_for_a_number_without_a_code_count_for_the_address()
    {
        mS.Settings.failedLoginsPerAddress = 3;
        for (var i = 0; i < 3; i++) Assert.Equal(1003, Code(await mS.Login("1360000000" + i.ToString(CultureInfo.InvariantCulture), "1234")));
        await mS.SendCode(Victim);

        Assert.Equal(429, Code(await mS.Login(Victim, mS.LastCode(Victim))));
        // Lifts the block without moving the clock, and the code sent before the refusal still
        // works.
        await mS.Control("operator/reset-limits");
        Assert.Equal(0, Code(await mS.Login(Victim, mS.LastCode(Victim))));
    }
}
