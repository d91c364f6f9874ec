/*
 * Fetches the operator server's real replies through the queue and checks that the client records
 * decode from them, using the edge-case catalogue. Call submits a GET and returns the callback's
 * arguments, and Parse turns the text into a record. Nothing here runs the client's own
 * initialising step, so client fields have to be found at their defaults.
 */
using Tarvelo.Client.Net;
using static Tarvelo.Client.Net.UserData;

namespace Tarvelo.Client.Tests.Net;

/// <summary>The records decoded from what the local operator server really sends.</summary>
public sealed class ServerRecordTests : ServerTest
{
    // The catalogue with the edge cases: the records must decode whatever a server sends.
    public ServerRecordTests() : base(EdgeCaseContent) => PlaceRoot();

    private UserData D => UserData.Instance;

    [Fact]
    public void The_catalogue_decodes_with_client_fields_at_their_defaults_and_absolute_addresses()
    {
        var r = Call(h => Queue.ApplyGet(D.UrlFindAllProject, Tenant, h, null)).Parse<ProjectInfoReceive>();

        Assert.Equal((0, ""), (r.code, r.msg));
        Assert.True(r.data!.Count >= 8);
        Assert.All(r.data, p =>
        {
            Assert.True(p.id > 0);
            Assert.NotEmpty(p.projectName);
            Assert.InRange(p.longitude, 116.2, 116.6);
            Assert.InRange(p.latitude, 39.7, 40.1);
            // The catalogue leaves these service credentials empty for each project.
            Assert.Equal(("", "", "", ""), (p.apiKey, p.apiSecret, p.clsAddress, p.clsAppId));
            Assert.Equal(10.88, p.distance);
            Assert.Equal(1, p.screenOrientation);
            Assert.Null(p.mOSSInfo);
            Assert.Empty(p.mGalleryResList);
            Assert.NotEmpty(p.ossList);
            Assert.All(p.ossList, o => Assert.NotEmpty(o.projectAssetName));
            // Resource addresses arrive complete with the server's base address, so the client can
            // download them as they are.
            Assert.All(p.resourceList, res => Assert.StartsWith(Server.BaseUrl + "/", res.ossAddress));
        });
        // These check the content folder rather than the decoder: without such projects the loop
        // above would not cover the unusual cases.
        Assert.Contains(r.data, p => p.showAssetType == 4);
        Assert.Contains(r.data, p => p.needLogin == 2);
        Assert.Contains(r.data, p => p.region == -1);
        Assert.Contains(r.data, p => p.ossList.Any(o => o.modelType == 2) && p.ossList.Any(o => o.modelType == 1));
    }

    [Fact]
    public void The_app_record_decodes_with_its_model_list_and_without_it_after_a_replacement()
    {
        // Has to be fetched before the release is replaced, as the server then answers with the
        // new record only.
        var before = Call(h => Queue.ApplyGet(D.UrlAPPLast, Tenant, h, null)).Parse<AppLastInfoReceive>();
        // The address is posted as a path and comes back below with the base address in front.
        Fault("operator/app-release", """{"appVersion":"2.0.0","apkUrl":"/res/app/tarvelo-2.0.0"}""");
        var after = Call(h => Queue.ApplyGet(D.UrlAPPLast, Tenant, h, null)).Parse<AppLastInfoReceive>();

        Assert.Equal(Server.BaseUrl + "/res/app/tarvelo-0.1.0", before.data!.apkUrl);
        Assert.Equal([1, 2], before.data.appModelDOList!.Select(m => m.modelType));
        Assert.All(before.data.appModelDOList!, m => Assert.Equal("MainArt", m.assetName));
        Assert.Null(before.data.mAppModelInfo);
        Assert.Equal(("2.0.0", Server.BaseUrl + "/res/app/tarvelo-2.0.0"), (after.data!.appVersion, after.data.apkUrl));
        // The replacement named no models, so the list is null rather than empty.
        Assert.Null(after.data.appModelDOList);
        Assert.Equal("", after.data.creator);
    }

    [Fact]
    public void Recommendations_decode_with_their_kinds_and_the_id_list_matches_the_catalogue()
    {
        // Uses the overload without headers, so no tenant id is sent, and the reply still carries
        // data.
        var rec = Call(h => Queue.ApplyGet(D.UrlGetRecommend + "?type=RECOMMEND", h, [1])).Parse<GetRecommendReceive>();
        var ids = Call(h => Queue.ApplyGet(D.UrlGetAllId, Tenant, h, null)).Parse<AllProjectId>();
        var all = Call(h => Queue.ApplyGet(D.UrlFindAllProject, Tenant, h, null)).Parse<ProjectInfoReceive>();

        Assert.Contains(rec.data!, e => e.recommendDataType == "AD" && e.imageUrl.StartsWith(Server.BaseUrl, StringComparison.Ordinal));
        // Looks for a recommendation whose project id matches no catalogue entry, the case
        // start-up has to mark.
        Assert.Contains(rec.data!, e => e.recommendDataType == "PROJECT" && all.data!.All(p => p.id != e.projectId));
        Assert.Contains(rec.data!, e => e.recommendDataType is not ("PROJECT" or "AD"));
        // Compares the sequences, so the order must agree as well; the catalogue's 32-bit ids are
        // widened to match the list's longs.
        Assert.Equal(all.data!.Select(p => (long)p.id), ids.idList);
    }

    [Fact]
    public void A_refusal_decodes_with_its_code_and_message_and_no_data()
    {
        var refused = Call(h => Queue.ApplyGet(D.UrlFindAllProject, h, null)).Parse<ProjectInfoReceive>(); // no tenant header

        Assert.NotEqual(0, refused.code);
        Assert.NotEmpty(refused.msg);
        // A refusal is a readable reply, so callers must check the code before they touch the
        // data.
        Assert.Null(refused.data);
    }
}
