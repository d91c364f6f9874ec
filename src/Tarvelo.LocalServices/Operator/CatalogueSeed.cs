using System.Text.Json;
using System.Text.Json.Serialization;

namespace Tarvelo.LocalServices.Operator;

/// <summary>
/// The seed file "catalogue/seed.json" of the content folder: the app-release record, the projects and the
/// recommendations. Projects name their kind and orientation; the server encodes them the way the client
/// decodes them. Addresses starting with "/" are made absolute from the host's address when served. Keys the
/// seed does not define are refused, so credentials or client fields cannot slip into a reply.
/// </summary>
public sealed class CatalogueSeed
{
    public const string RelativePath = "catalogue/seed.json";

    public WireAppInfo app = new();
    public List<SeedProject> projects = new();
    public List<WireRecommend> recommendations = new();

    public sealed class SeedProject
    {
        public int id;
        public string projectName = "";
        public string projectRemark = "";
        public string projectAddress = "";
        public int region;
        public double longitude;
        public double latitude;
        public string status = "";
        public string delFlag = "";
        /// <summary>SpatialMap, ImageRecongnizer, SpatialMap_ImageRecongnizer or OfflineChargingSpatialMap.</summary>
        public string kind = "SpatialMap";
        /// <summary>portrait, landscape-left or portrait-upside-down.</summary>
        public string orientation = "portrait";
        public long createTime;
        public List<WireOss> ossList = new();
        public List<WireResource> resourceList = new();
    }

    internal static readonly JsonSerializerOptions SeedOptions = new()
    {
        IncludeFields = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    };

    /// <summary>Reads the seed of a content folder; an empty seed when the folder has none.</summary>
    /// <exception cref="InvalidDataException">The seed is not valid.</exception>
    public static CatalogueSeed Load(string? contentRoot)
    {
        if (string.IsNullOrEmpty(contentRoot)) return new CatalogueSeed();
        var path = Path.Combine(contentRoot, RelativePath);
        if (!File.Exists(path)) return new CatalogueSeed();
        try
        {
            var seed = JsonSerializer.Deserialize<CatalogueSeed>(File.ReadAllText(path), SeedOptions) ?? new CatalogueSeed();
            foreach (var p in seed.projects)
            {
                ShowAssetType(p.kind);
                NeedLogin(p.orientation);
            }
            return seed;
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{path}: not a valid catalogue seed ({e.Message})", e);
        }
    }

    /// <summary>The client reads below 2 as a spatial map and 2, 3, 4 as the next kinds.</summary>
    public static int ShowAssetType(string kind) => kind switch
    {
        "SpatialMap" => 1,
        "ImageRecongnizer" => 2,
        "SpatialMap_ImageRecongnizer" => 3,
        "OfflineChargingSpatialMap" => 4,
        _ => throw new JsonException($"unknown project kind '{kind}'"),
    };

    /// <summary>The client reads below 2 as portrait, 2 as landscape-left, 3 as portrait upside-down.</summary>
    public static int NeedLogin(string orientation) => orientation switch
    {
        "portrait" => 0,
        "landscape-left" => 2,
        "portrait-upside-down" => 3,
        _ => throw new JsonException($"unknown orientation '{orientation}'"),
    };

    public List<WireProject> WireProjects() => projects.Select(p => new WireProject
    {
        id = p.id,
        projectName = p.projectName,
        projectRemark = p.projectRemark,
        projectAddress = p.projectAddress,
        region = p.region,
        longitude = p.longitude,
        latitude = p.latitude,
        status = p.status,
        delFlag = p.delFlag,
        needLogin = NeedLogin(p.orientation),
        showAssetType = ShowAssetType(p.kind),
        createTime = p.createTime,
        ossList = p.ossList,
        resourceList = p.resourceList,
    }).ToList();

    /// <summary>
    /// The repository's content folder when running from inside the repository (a folder holding
    /// "Tarvelo.sln" and "content"), looked for upwards from the working folder and from the program's folder.
    /// </summary>
    public static string? FindRepositoryContent()
    {
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                var content = Path.Combine(dir.FullName, "content");
                if (File.Exists(Path.Combine(dir.FullName, "Tarvelo.sln")) && Directory.Exists(content)) return content;
            }
        }
        return null;
    }
}
