namespace Tarvelo.LocalServices.Operator;

// The records as they travel: field names are the JSON keys, exactly as the client reads them.
// The server's own copy: it shares no code with the client, so a format fault shows up between the two.

public sealed class WireAppInfo
{
    public string createTime = "";
    public string updateTime = "";
    public string creator = "";
    public string updater = "";
    public bool deleted;
    public int id;
    public string appVersion = "";
    /// <summary>Relative in the seed; absolute when served.</summary>
    public string apkUrl = "";
    public int appModelId;
    public int glassModelId;
    public List<WireAppModel>? appModelDOList;
}

public sealed class WireAppModel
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
    public string assetName = "";
    public string assetVersion = "";
    public int modelType;
}

public sealed class WireProject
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
    // Positioning credentials are never handed out here: the client fills them from its own settings.
    public string apiKey = "";
    public string apiSecret = "";
    public string clsAddress = "";
    public string clsAppId = "";
    public int needLogin;
    public int showAssetType;
    public long createTime;
    public List<WireOss> ossList = new();
    public List<WireResource> resourceList = new();
}

public sealed class WireOss
{
    public int id;
    public string projectAssetName = "";
    public string projectAssetVersion = "";
    public string url = "";
    public int modelType;
    public string spatialMapIds = "";
}

public sealed class WireResource
{
    public int id;
    public string ossAddress = "";
    public int type;
    public int resFormat;
}

public sealed class WireRecommend
{
    public int id;
    public int sort;
    public string recommendType = "";
    public string recommendDataType = "";
    public int projectId;
    public string projectName = "";
    public string imageUrl = "";
    public string url = "";
}
