/*
 * Follows operator accounts end to end over HTTP: SMS codes, login, rename, logout, deletion,
 * sending limits and what survives a restart. A test requests a code, reads it back from the
 * server helper and logs in, then passes the token to calls such as Rename and Delete. Outcomes
 * are mostly read from the code and message in the reply body. Time comes from mS.Clock, which the
 * tests advance by hand, so the minute, hour and day limits pass without waiting. Signing in again
 * with the same number needs more than a minute on that clock, because an earlier resend repeats
 * the used code.
 */
using System.Text.Json;
using Tarvelo.LocalServices.Operator;
using static Tarvelo.LocalServices.Tests.Operator.OperatorServer;

namespace Tarvelo.LocalServices.Tests.Operator;

public sealed class AccountTests : IAsyncLifetime
{
    private const string Mobile = "13812345678";
    /// <summary>
    /// A new instance per test means a server per test, so accounts, limits and the clock start
    /// afresh each time.
    /// </summary>
    private readonly OperatorServer mS = new();

    public Task InitializeAsync() => mS.InitializeAsync();
    public Task DisposeAsync() => mS.DisposeAsync();

    /// <summary>
    /// Gives a code that is surely wrong but still four digits: "0041" becomes "0042", and "9999"
    /// wraps to "0000".
    /// </summary>
    private static string Wrong(string code) => ((int.Parse(code, System.Globalization.CultureInfo.InvariantCulture) + 1) % 10000).ToString("D4", System.Globalization.CultureInfo.InvariantCulture);

    private Task<(int status, JsonElement body)> Rename(int id, string name, string? token) =>
        mS.Post("/sys/modify", JsonSerializer.Serialize(new { id, userName = name }), token, tenant: true);

    /// <summary>
    /// The tenant flag can be turned off to show that even the owner's valid token does not delete
    /// without it.
    /// </summary>
    private Task<(int status, JsonElement body)> Delete(int id, string? token, bool tenant = true) =>
        mS.Send(HttpMethod.Delete, "/system/user/delete?id=" + id.ToString(System.Globalization.CultureInfo.InvariantCulture), token: token, tenant: tenant);

    [Fact]
    public async Task The_whole_story_first_login_rename_relogin_and_delete()
    {
        Assert.Equal(0, Code(await mS.SendCode(Mobile)));
        var code = mS.LastCode(Mobile);
        Assert.Matches(@"^\d{4}$", code);

        var wrong = await mS.Login(Mobile, Wrong(code));
        Assert.Equal((1002, "验证码输入错误"), (Code(wrong), Msg(wrong)));

        // The right code still works after one wrong entry, and this first login also creates the
        // account, named after its number.
        var first = (await mS.Login(Mobile, code)).GetProperty("data");
        var token = first.GetProperty("token").GetString()!;
        var id = first.GetProperty("id").GetInt32();
        Assert.Matches("^[0-9a-f]{64}$", token);
        Assert.Equal(Mobile, first.GetProperty("userName").GetString());
        Assert.Equal(0, first.GetProperty("modifyName").GetInt32());
        // 7 is the id of the review account, which a newly registered user must not receive.
        Assert.NotEqual(7, id);

        // A retried post of the same login gets the same token; after the window the used code is gone.
        mS.Clock.Advance(TimeSpan.FromSeconds(20));
        Assert.Equal(token, (await mS.Login(Mobile, code)).GetProperty("data").GetProperty("token").GetString());
        mS.Clock.Advance(TimeSpan.FromSeconds(15));
        // 35 seconds have passed since the login, so the repeat window closes somewhere between 20
        // and 35 seconds. The code's five minutes are not over, so its age is not the reason.
        Assert.NotEqual(0, Code(await mS.Login(Mobile, code)));

        var other = await mS.SignIn("13912345678");
        Assert.Equal(401, Code((await Rename(id, "小明", null)).body));
        // Only the last hex digit changes, so the token keeps its valid shape and is refused
        // because no session knows it.
        Assert.Equal(401, Code((await Rename(id, "小明", token[..^1] + (token[^1] == 'a' ? 'b' : 'a'))).body));
        // A valid session of another user gives 403, whereas a missing or unknown one gives 401.
        Assert.Equal(403, Code((await Rename(id, "小明", other.GetProperty("token").GetString())).body));
        Assert.NotEqual(0, Code((await Rename(id, "  ", token)).body));
        var renamed = (await Rename(id, "小明", token)).body;
        Assert.Equal((0, ""), (Code(renamed), Msg(renamed)));

        mS.Clock.Advance(TimeSpan.FromSeconds(61));
        var again = await mS.SignIn(Mobile);
        // Renaming changes the nickname and sets modifyName to 1; userName stays the mobile
        // number.
        Assert.Equal((id, Mobile, "小明", 1), (again.GetProperty("id").GetInt32(), again.GetProperty("userName").GetString(),
            again.GetProperty("nickname").GetString(), again.GetProperty("modifyName").GetInt32()));
        var token2 = again.GetProperty("token").GetString()!;
        Assert.NotEqual(token, token2);

        Assert.NotEqual(0, Code((await Delete(id, token2, tenant: false)).body));
        Assert.Equal(403, Code((await Delete(id, other.GetProperty("token").GetString())).body));
        Assert.Equal(0, Code((await Delete(id, token2)).body));
        Assert.Equal(0, Code((await Delete(id, token2)).body)); // a retried deletion
        Assert.Equal(401, Code((await Delete(id, token)).body)); // an older token of the deleted user did not delete it
        Assert.Equal(401, Code((await Rename(id, "x", token2)).body));

        // The number registers anew with a new id.
        mS.Clock.Advance(TimeSpan.FromSeconds(61));
        var fresh = await mS.SignIn(Mobile);
        Assert.NotEqual(id, fresh.GetProperty("id").GetInt32());
        Assert.Equal(0, fresh.GetProperty("modifyName").GetInt32());
    }

    [Fact]
    public async Task Logout_ends_the_sessions_of_the_bearer_s_owner_only()
    {
        var user = await mS.SignIn(Mobile);
        var id = user.GetProperty("id").GetInt32();
        var token = user.GetProperty("token").GetString()!;
        var other = (await mS.SignIn("13912345678")).GetProperty("token").GetString()!;
        var body = JsonSerializer.Serialize(new { id });

        var none = (await mS.Post("/sys/logout", body)).body;
        // This token is valid but belongs to another user, so the id in the body does not let one
        // user log out another.
        var another = (await mS.Post("/sys/logout", body, other, tenant: true)).body;
        // Neither refusal ended anything: the owner's token still renames.
        Assert.Equal((401, 403), (Code(none), Code(another)));
        Assert.All(new[] { none, another }, r => Assert.NotEmpty(Msg(r)));
        Assert.Equal(0, Code((await Rename(id, "小明", token)).body));

        var (status, own) = await mS.Post("/sys/logout", body, token, tenant: true);

        Assert.Equal((200, 0), (status, Code(own)));
        Assert.Equal(401, Code((await Rename(id, "x", token)).body));
        // The ended session can end nothing more, and the other user's session lasts.
        Assert.Equal(401, Code((await mS.Post("/sys/logout", body, token, tenant: true)).body));
        // 403 rather than 401 shows that the other session is still recognised and is refused only
        // for the foreign id.
        Assert.Equal(403, Code((await Rename(id, "x", other)).body));
    }

    [Fact]
    public async Task A_resend_within_a_minute_repeats_the_code_and_a_later_one_replaces_it()
    {
        await mS.SendCode(Mobile);
        var first = mS.LastCode(Mobile);
        mS.Clock.Advance(TimeSpan.FromSeconds(59));
        await mS.SendCode(Mobile);
        Assert.Equal(first, mS.LastCode(Mobile));

        // 59 and then 2 more seconds land on either side of the one-minute limit.
        mS.Clock.Advance(TimeSpan.FromSeconds(2));
        await mS.SendCode(Mobile);
        var second = mS.LastCode(Mobile);

        // Two random four-digit codes can be equal, and then the first would rightly be accepted,
        // so the check runs only when they differ.
        if (second != first) Assert.NotEqual(0, Code(await mS.Login(Mobile, first)));
        Assert.Equal(0, Code(await mS.Login(Mobile, second)));
    }

    [Theory]
    [InlineData(299, true)]
    [InlineData(301, false)]
    public async Task A_code_lasts_five_minutes(int seconds, bool accepted)
    {
        await mS.SendCode(Mobile);
        mS.Clock.Advance(TimeSpan.FromSeconds(seconds));

        // The code entered is the right one, so a refusal at 301 seconds can come only from its
        // age, and the message must not call it a wrong entry.
        var reply = await mS.Login(Mobile, mS.LastCode(Mobile));

        Assert.Equal(accepted, Code(reply) == 0);
        if (!accepted) Assert.NotEqual("验证码输入错误", Msg(reply));
    }

    [Theory]
    [InlineData(4, true)]
    [InlineData(5, false)]
    public async Task Five_wrong_entries_void_the_code(int wrongTries, bool stillAccepted)
    {
        await mS.SendCode(Mobile);
        var code = mS.LastCode(Mobile);
        // The fifth wrong entry still gets the ordinary message; the voiding shows only when the
        // right code is then refused.
        for (var i = 0; i < wrongTries; i++) Assert.Equal("验证码输入错误", Msg(await mS.Login(Mobile, Wrong(code))));

        Assert.Equal(stillAccepted, Code(await mS.Login(Mobile, code)) == 0);
    }

    [Fact]
    public async Task A_number_gets_ten_codes_a_day()
    {
        for (var i = 0; i < 10; i++)
        {
            Assert.Equal(0, Code(await mS.SendCode(Mobile)));
            // Going past the minute makes each turn send a new code instead of repeating the live
            // one. Ten turns take 610 seconds, well within a day.
            mS.Clock.Advance(TimeSpan.FromSeconds(61));
        }
        var refused = await mS.SendCode(Mobile);
        var otherNumber = await mS.SendCode("13912345678");
        // The last of the ten sends now lies more than 24 hours back, so none of them counts any
        // more.
        mS.Clock.Advance(TimeSpan.FromHours(24));
        var nextDay = await mS.SendCode(Mobile);

        Assert.NotEqual(0, Code(refused));
        Assert.NotEmpty(Msg(refused));
        Assert.Equal(0, Code(otherNumber));
        Assert.Equal(0, Code(nextDay));
        Assert.Equal(12, mS.Sms.Delivered.Count); // ten, the other number, the next day
    }

    [Fact]
    public async Task An_address_gets_fifteen_codes_an_hour_until_the_control_endpoint_resets_the_limits()
    {
        // Fifteen different numbers, 13700000000 to 13700000014, keep the limit per number out of
        // play, and the clock stands still, so all sends fall within one hour.
        for (var i = 0; i < 15; i++) Assert.Equal(0, Code(await mS.SendCode("137000000" + i.ToString("D2", System.Globalization.CultureInfo.InvariantCulture))));
        var refused = await mS.SendCode("13800000099");
        var resend = await mS.SendCode("13700000000"); // the live code again costs nothing

        await mS.Control("operator/reset-limits");
        // The number refused a moment ago now gets its code with no time passed, so the reset
        // alone lifted the limit.
        var afterReset = await mS.SendCode("13800000099");

        Assert.NotEqual(0, Code(refused));
        Assert.NotEmpty(Msg(refused));
        Assert.Equal(0, Code(resend));
        Assert.Equal(0, Code(afterReset));
    }

    [Fact]
    public async Task The_review_account_keeps_its_configured_id_and_cannot_be_deleted()
    {
        var review = await mS.SignIn("19900000000");

        Assert.Equal((7, 1), (review.GetProperty("id").GetInt32(), review.GetProperty("modifyName").GetInt32()));
        // The account uses its own token here, so this 403 protects the account itself and is not
        // the refusal for a foreign id.
        var refused = (await Delete(7, review.GetProperty("token").GetString())).body;
        Assert.Equal(403, Code(refused));
    }

    [Fact]
    public async Task Accounts_and_sessions_survive_a_restart_on_the_same_data_folder()
    {
        var user = await mS.SignIn(Mobile);
        Assert.True(File.Exists(Path.Combine(mS.Folder, "data", "operator.db")));

        await mS.Restart();

        var id = user.GetProperty("id").GetInt32();
        // One rename proves both: the token from before the restart must be recognised and the
        // account must still exist.
        Assert.Equal(0, Code((await Rename(id, "重启后", user.GetProperty("token").GetString())).body));
    }

    [Fact]
    public async Task A_database_of_the_earlier_shape_keeps_its_accounts_and_sessions_and_takes_new_codes()
    {
        // 64 characters from the hex range, the same shape as a token issued at login.
        var token = new string('a', 64);
        await mS.Restart(() =>
        {
            var db = Path.Combine(mS.Folder, "data", OperatorStore.FileName);
            // Clears the whole folder, not just the database, so that no SQLite side file such as
            // a write-ahead log is applied to the new one.
            foreach (var f in Directory.GetFiles(Path.GetDirectoryName(db)!)) File.Delete(f);
            // Without pooling, disposing the connection really closes the file, so the restarted
            // host finds it free.
            using (var old = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + db + ";Pooling=False"))
            {
                old.Open();
                using var c = old.CreateCommand();
                c.CommandText = """
                    CREATE TABLE users (id INTEGER PRIMARY KEY AUTOINCREMENT, mobile TEXT NOT NULL UNIQUE, userName TEXT NOT NULL,
                      nickname TEXT NOT NULL, modifyName INTEGER NOT NULL DEFAULT 0, createdAt INTEGER NOT NULL);
                    CREATE TABLE sessions (tokenHash TEXT PRIMARY KEY, userId INTEGER NOT NULL, createdAt INTEGER NOT NULL);
                    CREATE TABLE sms_codes (id INTEGER PRIMARY KEY AUTOINCREMENT, mobile TEXT NOT NULL, code TEXT NOT NULL, sentAt INTEGER NOT NULL,
                      expiresAt INTEGER NOT NULL, wrongTries INTEGER NOT NULL DEFAULT 0, used INTEGER NOT NULL DEFAULT 0, voided INTEGER NOT NULL DEFAULT 0);
                    INSERT INTO users VALUES (40, '13812345678', '13812345678', '旧名', 1, 0);
                    INSERT INTO sessions VALUES ($h, 40, $t);
                    INSERT INTO sms_codes (mobile, code, sentAt, expiresAt) VALUES ('13812345678', '1234', 0, 9999999999999);
                    """;
                // The sessions table holds the SHA-256 of the token in lower-case hex, so the row
                // must carry the hash for the plain token to be accepted later.
                c.Parameters.AddWithValue("$h", Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(token))));
                // The session is dated by the test clock, so it is brand new to the server. The
                // code row likewise expires far in the future, so its later refusal is not a
                // matter of age.
                c.Parameters.AddWithValue("$t", mS.Clock.GetUtcNow().ToUnixTimeMilliseconds());
                c.ExecuteNonQuery();
            }
        });

        // Succeeds only if both the user row 40 and its session row were carried over.
        Assert.Equal(0, Code((await Rename(40, "新名", token)).body));
        Assert.Equal(1003, Code(await mS.Login(Mobile, "1234"))); // codes of the earlier shape are dropped
        var again = await mS.SignIn(Mobile);
        // The old id shows that the login found the carried-over account instead of registering
        // the number again.
        Assert.Equal((40, "新名"), (again.GetProperty("id").GetInt32(), again.GetProperty("nickname").GetString()));
    }
}
