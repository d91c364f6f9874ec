namespace Tarvelo.Client.Net;

public sealed partial class UserData
{
    /// <summary>One entry of the recommendation list.</summary>
    public sealed class RecommendInfo
    {
        public int id;
        public int sort;
        public string recommendType = "";
        /// <summary>"PROJECT", "AD", "BUG" (set by the client for an unknown project) or another kind.</summary>
        public string recommendDataType = "";
        public int projectId;
        public string projectName = "";
        public string imageUrl = "";
        public string url = "";
    }
}
