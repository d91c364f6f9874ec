using System.Text.Json;
using Tarvelo.Client.Net;
using Tarvelo.Client.Tests.Ui;
using Tarvelo.LocalServices;
using Tarvelo.LocalServices.Positioning;
using Tarvelo.PackTool.Packages;

namespace Tarvelo.Client.Tests.Ar;

/// <summary>
/// The repository's demo content published as the local default publishes it (the built-in data folder with its
/// experience copies, every experience at its catalogue versions, the publishing faults), once per test class,
/// and served by real local services: the file host and the positioning service on the street sites.
/// </summary>
public sealed class DemoServer : IAsyncLifetime
{
    public const string ApiKey = "00112233445566778899aabbccddeeff";
    public const string ApiSecret = "ffeeddccbbaa99887766554433221100ffeeddccbbaa99887766554433221100";
    public const string AppId = "0f1e2d3c4b5a69788796a5b4c3d2e1f0";

    public string Root { get; } = Path.Combine(Path.GetTempPath(), "tarvelo-demos-" + Guid.NewGuid().ToString("N"));

    public string BuiltIn => Path.Combine(Root, "builtin");

    public LocalServicesHost Host { get; private set; } = null!;


    public async Task InitializeAsync()
    {
        var content = ContentPack.ContentFolder();
        DemoContent.Publish(content, BuiltIn, Path.Combine(Root, "packages"), "0.1.0", ContentPack.Platform, TextWriter.Null);
        Host = await LocalServicesHost.StartAsync(new LocalServicesOptions
        {
            PackagesRoot = Path.Combine(Root, "packages"),
            DataRoot = Path.Combine(Root, "services"),
            ContentRoot = content,
            Positioning = new PositioningSettings { apiKey = ApiKey, apiSecret = ApiSecret, appId = AppId },
        });
    }

    /// <summary>
    /// The catalogue's project <paramref name="id"/> as the client reads it, with its phone package and this
    /// server's positioning settings.
    /// </summary>
    public UserData.ProjectInfo Project(long id)
    {
        using var seed = JsonDocument.Parse(File.ReadAllText(Path.Combine(ContentPack.ContentFolder(), "catalogue", "seed.json")));
        var record = seed.RootElement.GetProperty("projects").EnumerateArray().Single(p => p.GetProperty("id").GetInt64() == id);
        var oss = record.GetProperty("ossList").EnumerateArray().First(o => o.GetProperty("modelType").GetInt32() == 1);
        return new UserData.ProjectInfo
        {
            id = (int)id,
            projectName = record.GetProperty("projectName").GetString()!,
            status = record.GetProperty("status").GetString()!,
            projectType = Enum.Parse<UserData.EProjectType>(record.GetProperty("kind").GetString()!),
            apiKey = ApiKey,
            apiSecret = ApiSecret,
            clsAppId = AppId,
            clsAddress = Host.BaseUrl + PositioningService.Prefix.TrimEnd('/'),
            mOSSInfo = new UserData.ProjectOSSInfo
            {
                projectAssetName = oss.GetProperty("projectAssetName").GetString()!,
                projectAssetVersion = oss.GetProperty("projectAssetVersion").GetString()!,
                spatialMapIds = oss.GetProperty("spatialMapIds").GetString()!,
            },
        };
    }

    public async Task DisposeAsync()
    {
        await Host.DisposeAsync();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
