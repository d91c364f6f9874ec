/*
 * Pins the JSON contract between the client records and the server without any network.
 * ServerJson.Write is compared with exact text, and ServerJson.TryParse is fed replies that are
 * partial, null-ridden, oversized or broken. The rule that emerges is lenient about absence and
 * strict about content: missing, null and unknown values leave the defaults, while a wrong type or
 * a repeated key rejects the whole reply.
 */
using Tarvelo.Client.Net;
using static Tarvelo.Client.Net.UserData;

namespace Tarvelo.Client.Tests.Net;

public sealed class RecordJsonTests
{
    /// <summary>
    /// The expected texts fix key names, order and defaults. The code "0042" stays a string and
    /// keeps its zeros, 5000000000 needs a 64-bit id, and fields left empty or at zero are still
    /// written.
    /// </summary>
    public static TheoryData<object, string> Bodies => new()
    {
        { new UserCodeRequest { mobile = "13812345678" }, """{"mobile":"13812345678"}""" },
        { new UserLoginRequest { mobile = "13812345678", code = "0042" }, """{"mobile":"13812345678","code":"0042"}""" },
        { new UserLogoutRequest { id = 7 }, """{"id":7}""" },
        { new ModifyUserInfoRequest { id = 7, userName = "" }, """{"id":7,"userName":""}""" },
        { new GetOneProjectRequest { id = 5_000_000_000 }, """{"id":5000000000}""" },
        { new GetRecommendRequest(), """{"type":0}""" },
    };

    [Theory]
    [MemberData(nameof(Bodies))]
    public void Request_bodies_carry_every_field_in_order(object record, string expected) =>
        Assert.Equal(expected, ServerJson.Write(record));

    [Fact]
    public void A_project_with_only_an_id_keeps_every_default_including_the_client_fields()
    {
        Assert.True(ServerJson.TryParse<ProjectInfo>("""{"id":3}""", out var p));

        Assert.Equal(3, p.id);
        Assert.Equal("", p.projectName);
        Assert.Equal("", p.apiSecret);
        Assert.Empty(p.ossList);
        Assert.Empty(p.resourceList);
        // The distance is a client field: it keeps this initial value until the client works out a
        // real one.
        Assert.Equal(10.88, p.distance);
        Assert.Null(p.mBigCoverRes);
        Assert.Null(p.mSmallCoverRes);
        Assert.Null(p.mDetailCoverRes);
        Assert.Null(p.mOSSInfo);
        Assert.Empty(p.mGalleryResList);
        Assert.Equal(EProjectType.SpatialMap, p.projectType);
        Assert.Equal(1, p.screenOrientation);
    }

    [Fact]
    public void Null_values_keep_defaults_and_null_list_entries_are_dropped()
    {
        // Nulls appear at each level: top-level fields, fields of an entry, a list, and entries
        // inside lists. The line break falls between tokens, where JSON allows white space.
        const string json = """
            {"code":null,"msg":null,"data":[{"id":1,"projectName":null,"longitude":null,"ossList":null,
             "resourceList":[null,{"id":9,"ossAddress":null,"type":2}]},null]}
            """;

        Assert.True(ServerJson.TryParse<ProjectInfoReceive>(json, out var r));

        Assert.Equal(0, r.code);
        Assert.Equal("", r.msg);
        // The data array has two entries, one of them null, so a single project is left.
        var p = Assert.Single(r.data!);
        Assert.Equal("", p.projectName);
        Assert.Equal(0.0, p.longitude);
        Assert.Empty(p.ossList);
        var res = Assert.Single(p.resourceList);
        Assert.Equal((9, "", 2), (res.id, res.ossAddress, res.type));
    }

    [Fact]
    public void Unknown_keys_are_ignored_and_client_fields_are_never_read_from_a_reply()
    {
        // Each client field is sent with a value that differs from its default, so reading any of
        // them would show in the asserts below.
        const string json = """
            {"id":1,"extra":{"deep":[1,2]},"distance":0.5,"screenOrientation":3,"projectType":2,
             "mGalleryResList":[{"id":1}],"mOSSInfo":{"id":1}}
            """;

        Assert.True(ServerJson.TryParse<ProjectInfo>(json, out var p));

        Assert.Equal(10.88, p.distance);
        Assert.Equal(1, p.screenOrientation);
        Assert.Equal(EProjectType.SpatialMap, p.projectType);
        Assert.Empty(p.mGalleryResList);
        Assert.Null(p.mOSSInfo);
    }

    [Fact]
    public void An_app_record_without_its_model_list_keeps_it_absent_and_one_with_a_list_reads_every_entry()
    {
        Assert.True(ServerJson.TryParse<AppLastInfoReceive>("""{"code":0,"data":{"appVersion":"1.2.3"}}""", out var bare));
        Assert.True(ServerJson.TryParse<AppLastInfoReceive>(
            """{"code":0,"data":{"appModelDOList":[{"assetName":"MainArt","assetVersion":"1.0.2","modelType":2,"createTime":1700000000000}]}}""",
            out var full));

        // Unlike ossList, which defaults to an empty list, this one stays null when absent.
        // InitAppInfo relies on the difference to choose its fallback.
        Assert.Null(bare.data!.appModelDOList);
        Assert.Null(bare.data.mAppModelInfo);
        var m = Assert.Single(full.data!.appModelDOList!);
        Assert.Equal(("MainArt", "1.0.2", 2, 1700000000000L), (m.assetName, m.assetVersion, m.modelType, m.createTime));
    }

    /// <summary>
    /// One bad value anywhere, nested objects included, fails the whole reply instead of leaving
    /// that field at its default. For example, 3000000000 is above the 32-bit maximum of
    /// 2147483647, so the code field cannot hold it.
    /// </summary>
    [Theory]
    [InlineData("""{"code":"0"}""")] // a number as text
    [InlineData("""{"code":0.5}""")] // not an integer
    [InlineData("""{"code":3000000000}""")] // beyond 32 bits
    [InlineData("""{"code":0,"data":{"token":5}}""")]
    [InlineData("""{"code":0,"data":{"modifyName":true}}""")]
    [InlineData("""{"code":0,"data":[]}""")]
    [InlineData("""{"code":0,"msg":"a","msg":null}""")] // a repeated key is ambiguous
    [InlineData("""{"code":0,"data":{"id":1,"id":2}}""")]
    [InlineData("[]")]
    [InlineData("null")]
    [InlineData("")]
    [InlineData("<html>502 Bad Gateway</html>")]
    [InlineData("""{"code":0""")]
    public void A_value_of_the_wrong_type_or_a_broken_text_makes_the_reply_unparsable(string text)
    {
        Assert.False(ServerJson.TryParse<UserLoginReceive>(text, out var r));
        // A failed parse hands out null, not a half-filled record.
        Assert.Null(r);
    }

    [Fact]
    public void Keys_are_matched_exactly_as_spelled()
    {
        // "Token" and "token" count as different keys, so this is not the repeated-key case; the
        // capitalised ones are ignored as unknown.
        Assert.True(ServerJson.TryParse<UserLoginReceive>("""{"Code":5,"MSG":"x","data":{"Token":"t","token":"u"}}""", out var r));

        Assert.Equal(0, r.code);
        Assert.Equal("", r.msg);
        Assert.Equal("u", r.data!.token);
    }

    [Fact]
    public void Longs_and_doubles_keep_their_range_and_precision()
    {
        // 9007199254740993 is 2^53 + 1, which a double cannot represent; a parser going through
        // double would return a value ending in 992.
        Assert.True(ServerJson.TryParse<AllProjectId>("""{"idList":[9007199254740993,-1]}""", out var ids));
        Assert.True(ServerJson.TryParse<ProjectInfo>("""{"longitude":116.40529,"latitude":39.904987,"createTime":1734912000123}""", out var p));

        Assert.Equal([9007199254740993L, -1L], ids.idList);
        Assert.Equal((116.40529, 39.904987, 1734912000123L), (p.longitude, p.latitude, p.createTime));
    }

    [Fact]
    public void The_default_location_is_the_unauthorised_one()
    {
        // An empty object shows the record's initial values, the same address that start-up
        // reports when no permission is granted.
        Assert.True(ServerJson.TryParse<LocationInfo>("{}", out var l));
        Assert.Equal((116.40529, 39.904987, "未授权"), (l.longitude, l.latitude, l.address));
    }
}
