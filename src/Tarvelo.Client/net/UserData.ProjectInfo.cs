using System.Text.Json.Serialization;

namespace Tarvelo.Client.Net;

public sealed partial class UserData
{
    /// <summary>
    /// One experience. The client fields are never read from a reply (a server that sent them would only
    /// confuse the initialisation that fills them), so they keep their defaults until the client sets them.
    /// </summary>
    public sealed class ProjectInfo
    {
        public int id;
        public string projectName = "";
        public string projectRemark = "";
        public string projectAddress = "";
        /// <summary>Region code; -1 means none (no map marker).</summary>
        public int region;
        /// <summary>BD-09 degrees.</summary>
        public double longitude;
        public double latitude;
        /// <summary>"START" when open.</summary>
        public string status = "";
        public string delFlag = "";
        // Positioning-service credentials (may be empty): never logged or shown.
        public string apiKey = "";
        public string apiSecret = "";
        public string clsAddress = "";
        public string clsAppId = "";
        /// <summary>Orientation selector, turned into <see cref="screenOrientation"/>.</summary>
        public int needLogin;
        /// <summary>Experience kind selector, turned into <see cref="projectType"/>.</summary>
        public int showAssetType;
        public long createTime;
        public List<ProjectOSSInfo> ossList = new();
        public List<ProjectResource> resourceList = new();

        /// <summary>Client: great-circle distance in kilometres from the user.</summary>
        [JsonIgnore]
        public double distance = 10.88;

        [JsonIgnore]
        public ProjectResource? mBigCoverRes;

        [JsonIgnore]
        public ProjectResource? mSmallCoverRes;

        [JsonIgnore]
        public ProjectResource? mDetailCoverRes;

        /// <summary>Client: every image that is not a cover, in server order.</summary>
        [JsonIgnore]
        public List<ProjectResource> mGalleryResList = new();

        /// <summary>Client: the content package for this build's device family.</summary>
        [JsonIgnore]
        public ProjectOSSInfo? mOSSInfo;

        [JsonIgnore]
        public EProjectType projectType = EProjectType.SpatialMap;

        /// <summary>Client: 1 portrait, 2 portrait upside-down, 3 landscape-left.</summary>
        [JsonIgnore]
        public int screenOrientation = 1;
    }
}
