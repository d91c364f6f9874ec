/*
 * Pins how UserData builds its request addresses: the server setting is joined to a fixed path
 * with no character added or dropped. Both tests call BuildRoot with their own ClientSettings
 * first, then read the addresses from UserData.Instance.
 */
using Tarvelo.Client.App;
using Tarvelo.Client.Net;

namespace Tarvelo.Client.Tests.Net;

public sealed class UrlTests : ClientTest
{
    [Fact]
    public void Every_address_is_the_server_setting_followed_directly_by_its_path()
    {
        BuildRoot(new ClientSettings { server = "http://127.0.0.1:5000" });
        var d = UserData.Instance;

        Assert.Equal("http://127.0.0.1:5000", d.serverUrl);
        // The id is not part of UrlDelete; the query is appended to it, which works because the
        // address ends in the bare path.
        Assert.Equal("http://127.0.0.1:5000/admin-api/system/user/delete?id=42", d.UrlDelete + "?id=" + 42.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(
            [
                "http://127.0.0.1:5000/admin-api/sys/login/sendCaptcha", "http://127.0.0.1:5000/admin-api/sys/login",
                "http://127.0.0.1:5000/admin-api/sys/logout", "http://127.0.0.1:5000/admin-api/sys/modify",
                "http://127.0.0.1:5000/admin-api/mr/project/findAll", "http://127.0.0.1:5000/admin-api/mr/project/getAllIdList",
                "http://127.0.0.1:5000/admin-api/mr/project/get-by-id", "http://127.0.0.1:5000/admin-api/mr/recommend/getRecommend",
                "http://127.0.0.1:5000/admin-api/mr/app/last",
            ],
            [d.UrlCode, d.UrlLogin, d.UrlLogout, d.UrlUserInfo, d.UrlFindAllProject, d.UrlGetAllId, d.UrlGetOneProject, d.UrlGetRecommend, d.UrlAPPLast]);
    }

    [Fact]
    public void No_separator_is_added_or_removed()
    {
        BuildRoot(new ClientSettings { server = "http://h/base/" });

        Assert.Equal("http://h/base//admin-api/sys/login", UserData.Instance.UrlLogin);
    }
}
