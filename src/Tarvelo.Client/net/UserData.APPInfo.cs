using System.Text.Json.Serialization;

namespace Tarvelo.Client.Net;

public sealed partial class UserData
{
    /// <summary>The latest app release.</summary>
    public sealed class APPInfo
    {
        public string createTime = "";
        public string updateTime = "";
        public string creator = "";
        public string updater = "";
        public bool deleted;
        public int id;
        /// <summary>Dotted, for example 1.2.3.</summary>
        public string appVersion = "";
        /// <summary>Android package address without its ".apk" suffix.</summary>
        public string apkUrl = "";
        public int appModelId;
        public int glassModelId;
        /// <summary>The app's own content project per device family; null when the server sent none.</summary>
        public List<AppModelInfo>? appModelDOList;

        /// <summary>Client: the entry for this build's device family.</summary>
        [JsonIgnore]
        public AppModelInfo? mAppModelInfo;
    }

    public sealed class AppModelInfo
    {
        public long createTime;
        public long updateTime;
        public string creator = "";
        public string updater = "";
        public bool deleted;
        public int id;
        public int appId;
        public string url = "";
        public string fullUrl = "";
        /// <summary>Content project name.</summary>
        public string assetName = "";
        public string assetVersion = "";
        /// <summary>Device family: 1 phone, 2 glasses.</summary>
        public int modelType;
    }
}
