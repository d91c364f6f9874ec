/*
 * Checks the three steps behind a signed map request in Tools: encoding a value, joining the
 * encoded pairs into a query, and hashing path, query and secret key. Each step feeds the next, so
 * a change in the encoding shows up in the signature as well.
 */
using Tarvelo.Client.Account;

namespace Tarvelo.Client.Tests.Account;

public class SigningTests
{
    /// <summary>
    /// A space becomes "+", escapes use upper-case hex, and "~" is escaped, which
    /// Uri.EscapeDataString would leave alone. "中" gives three escapes, one per UTF-8 byte.
    /// </summary>
    [Theory]
    [InlineData("a-b_c.d!e*f(g)h09", "a-b_c.d!e*f(g)h09")]
    [InlineData("a b", "a+b")]
    [InlineData("39.9,116.4", "39.9%2C116.4")]
    [InlineData("/?=&%", "%2F%3F%3D%26%25")]
    [InlineData("~'", "%7E%27")]
    [InlineData("中", "%E4%B8%AD")]
    [InlineData("", "")]
    public void Form_encoding_keeps_only_the_unreserved_set(string text, string encoded) =>
        Assert.Equal(encoded, Tools.UrlEncode(text));

    [Fact]
    public void Query_keeps_insertion_order_and_has_no_trailing_separator()
    {
        // "z" goes in before "a", so sorting the keys would show; the signature depends on their
        // order.
        var map = new OrderedDictionary<string, string> { ["z"] = "1 2", ["a"] = "x,y" };
        Assert.Equal("z=1+2&a=x%2Cy", Tools.HttpBuildQuery(map));
        Assert.Equal("", Tools.HttpBuildQuery(new OrderedDictionary<string, string>()));
    }

    // Golden value: MD5 of the form-encoded "/reverse_geocoding/v3/?" + query + secret key, worked out apart from
    // this code (each "/" is %2F, "?" %3F, "=" %3D, "&" %26 and the query's own "%" %25).
    [Fact]
    public void Sn_of_a_fixed_request()
    {
        const string ak = "AbCdEfGh0123456789AbCdEfGh012345";
        const string sk = "SkSkSkSk0123456789SkSkSkSk012345";
        var map = new OrderedDictionary<string, string>
        {
            ["ak"] = ak,
            ["output"] = "json",
            ["coordtype"] = "wgs84ll",
            ["extensions_town"] = "true",
            ["location"] = "39.9,116.4",
        };
        var query = Tools.HttpBuildQuery(map);
        Assert.Equal("ak=" + ak + "&output=json&coordtype=wgs84ll&extensions_town=true&location=39.9%2C116.4", query);
        Assert.Equal("ef88f95985e8f038a23421f30b5c1410", Tools.CaculateAKSN(ak, sk, "/reverse_geocoding/v3/", query));
        // This overload builds the query from the map itself. The first argument does not affect
        // the result: the ak counts only through the query.
        Assert.Equal("ef88f95985e8f038a23421f30b5c1410", Tools.CaculateAKSN("ignored", sk, "/reverse_geocoding/v3/", map));
    }
}
