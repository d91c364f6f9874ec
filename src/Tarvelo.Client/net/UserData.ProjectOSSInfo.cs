namespace Tarvelo.Client.Net;

public sealed partial class UserData
{
    /// <summary>One content package of a project.</summary>
    public sealed class ProjectOSSInfo
    {
        public int id;
        /// <summary>Project name in the package manager.</summary>
        public string projectAssetName = "";
        public string projectAssetVersion = "";
        public string url = "";
        /// <summary>Device family, compared with the build's app type.</summary>
        public int modelType;
        public string spatialMapIds = "";
    }
}
