/*
 * Plays the account's life against the local operator server: ask for a code, sign in, rename, log
 * out, delete. The small helpers each post one request record through the queue and parse the
 * reply, while LastCode reads the code from the captured SMS. Parse fails the test on a transport
 * error, so a refusal by the server shows up as a non-zero code in a parsed record. Server state
 * carries over between the steps of a test, so their order matters.
 */
using System.Globalization;
using System.Text.Json;
using Tarvelo.Client.App;
using Tarvelo.Client.Net;
using static Tarvelo.Client.Net.UserData;

namespace Tarvelo.Client.Tests.Net;

/// <summary>Sign-in, rename, log-out and deletion, through the queue against the local operator server.</summary>
public sealed class LoginStoryTests : ServerTest
{
    private const string Mobile = "13612345678";

    public LoginStoryTests() => PlaceRoot();

    private UserData D => UserData.Instance;

    private static Dictionary<string, string> Auth(string token) => new() { ["Authorization"] = "Bearer " + token, ["tenant-id"] = "1" };

    private UserCodeReceive SendCode(string mobile) => PostJson(D.UrlCode, new UserCodeRequest { mobile = mobile }).Parse<UserCodeReceive>();

    private UserLoginReceive Login(string mobile, string code) =>
        PostJson(D.UrlLogin, new UserLoginRequest { mobile = mobile, code = code }).Parse<UserLoginReceive>();

    private ModifyUserInfoReceive Rename(int id, string name, Dictionary<string, string>? headers) =>
        PostJson(D.UrlUserInfo, new ModifyUserInfoRequest { id = id, userName = name }, headers).Parse<ModifyUserInfoReceive>();

    /// <summary>
    /// The id travels in the query string and the token in the header; the call has no body.
    /// </summary>
    private UserLogoutReceive Delete(int id, string token) =>
        Call(h => Queue.AppDelete(D.UrlDelete + "?id=" + id.ToString(CultureInfo.InvariantCulture), Auth(token), h, null)).Parse<UserLogoutReceive>();

    [Fact]
    public void Code_wrong_code_right_code_rename_with_and_without_the_token_log_out_and_delete()
    {
        Assert.Equal(0, SendCode(Mobile).code);
        var code = LastCode(Mobile);

        // Picks a code that surely differs from the one sent: if "0000" was sent, "1111" is tried
        // instead.
        var wrong = Login(Mobile, code == "0000" ? "1111" : "0000");
        Assert.NotEqual(0, wrong.code);
        Assert.Equal("验证码输入错误", wrong.msg);
        Assert.Null(wrong.data);

        var first = Login(Mobile, code);
        Assert.Equal(0, first.code);
        var user = first.data!;
        // Before a rename the user name is the mobile number and modifyName is 0; after the rename
        // below, a new sign-in shows 1.
        Assert.Equal((Mobile, 0), (user.userName, user.modifyName));
        Assert.NotEmpty(user.token);

        // Three attempts with one thing changed each time: no token, a valid token with another
        // user's id, then the matching pair, which alone succeeds.
        Assert.NotEqual(0, Rename(user.id, "小红", null).code);
        Assert.NotEqual(0, Rename(user.id + 1, "小红", Auth(user.token)).code);
        Assert.Equal(0, Rename(user.id, "小红", Auth(user.token)).code);

        // Only the owner's bearer token ends the session.
        Assert.NotEqual(0, PostJson(D.UrlLogout, new UserLogoutRequest { id = user.id }).Parse<UserLogoutReceive>().code);
        var logout = PostJson(D.UrlLogout, new UserLogoutRequest { id = user.id }, Auth(user.token)).Parse<UserLogoutReceive>();
        Assert.Equal(0, logout.code);
        Assert.NotEqual(0, Rename(user.id, "小红", Auth(user.token)).code); // the session ended

        // The number has already asked for a code in this test, so the sending limits are cleared
        // before it asks again.
        Fault("operator/reset-limits");
        Assert.Equal(0, SendCode(Mobile).code);
        var again = Login(Mobile, LastCode(Mobile)).data!;
        // The id and the new name outlive the session, so logging out did not remove the account.
        Assert.Equal((user.id, "小红", 1), (again.id, again.nickname, again.modifyName));

        Assert.Equal(0, Delete(again.id, again.token).code);
        Assert.Equal(0, Delete(again.id, again.token).code); // a retried deletion is a success
        Assert.NotEqual(0, Rename(again.id, "x", Auth(again.token)).code);
    }

    [Fact]
    public void A_retried_login_post_gets_the_same_token()
    {
        SendCode(Mobile);
        var code = LastCode(Mobile);

        var a = Login(Mobile, code).data!;
        // Posts the same code again, as a client does when the first reply was lost; the code must
        // still be accepted and must not open a second session.
        var b = Login(Mobile, code).data!;

        Assert.Equal((a.id, a.token), (b.id, b.token));
    }

    [Fact]
    public void Past_the_hourly_limit_of_one_address_a_code_is_refused_with_a_message_until_the_limits_are_reset()
    {
        // Fifteen different numbers, with endings 00 to 14, use up the allowance of the shared
        // address, so the sixteenth request is refused although its number is new.
        for (var i = 0; i < 15; i++) Assert.Equal(0, SendCode("135000000" + i.ToString("D2", CultureInfo.InvariantCulture)).code);

        var refused = SendCode(Mobile);
        // Both replies are collected before the asserts; the reset has to fall between them.
        Fault("operator/reset-limits");
        var afterReset = SendCode(Mobile);

        Assert.NotEqual(0, refused.code);
        Assert.NotEmpty(refused.msg);
        Assert.Equal(0, afterReset.code);
    }

    [Fact]
    public void The_review_account_from_the_shared_settings_signs_in_with_its_id_and_a_chosen_name()
    {
        // Goes through JSON and the client's own parser, so the server's settings are proven
        // readable under the client's "account" key.
        var shared = JsonSerializer.Serialize(new { account = Server.OperatorApi.Settings });
        var review = ClientSettings.Parse(shared).account;

        Assert.Equal(0, SendCode(review.reviewMobile).code);
        var user = Login(review.reviewMobile, LastCode(review.reviewMobile)).data!;

        Assert.Equal((review.reviewUserId, 1), (user.id, user.modifyName));
        // The client's built-in defaults must name the same account, or a client without shared
        // settings would expect another one.
        Assert.Equal((new ClientSettings().account.reviewMobile, new ClientSettings().account.reviewUserId), (review.reviewMobile, review.reviewUserId));
    }
}
