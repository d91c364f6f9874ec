namespace Tarvelo.Client.Net;

// Reply envelopes: code 0 is success; msg is the server's reason otherwise. An absent data stays null.
public sealed partial class UserData
{
    public sealed class UserCodeReceive
    {
        public string msg = "";
        public int code;
    }

    public sealed class UserLoginReceive
    {
        public int code;
        public UserLoginData? data;
        public string msg = "";
    }

    public sealed class UserLoginData
    {
        /// <summary>Bearer token. A secret: never logged.</summary>
        public string token = "";
        public int id;
        /// <summary>The login name.</summary>
        public string userName = "";
        /// <summary>The display name.</summary>
        public string nickname = "";
        /// <summary>0 while the user has not chosen a display name.</summary>
        public int modifyName;
    }

    /// <summary>Also the reply to account deletion.</summary>
    public sealed class UserLogoutReceive
    {
        public string msg = "";
        public int code;
    }

    public sealed class ModifyUserInfoReceive
    {
        public string msg = "";
        public int code;
    }

    public sealed class AppLastInfoReceive
    {
        public int code;
        public APPInfo? data;
        public string msg = "";
    }

    public sealed class ProjectInfoReceive
    {
        public int code;
        public List<ProjectInfo>? data;
        public string msg = "";
    }

    public sealed class GetRecommendReceive
    {
        public int code;
        public List<RecommendInfo>? data;
        public string msg = "";
    }

    public sealed class AllProjectId
    {
        public List<long> idList = new();
    }
}
