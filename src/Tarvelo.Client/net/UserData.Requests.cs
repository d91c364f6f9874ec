/*
 * Holds plain request bodies without logic. A field left unset goes out as an empty string or 0,
 * so a caller must fill it first, and reordering the fields changes the body that is sent.
 */
namespace Tarvelo.Client.Net;

// Request bodies: written with every field, in declaration order.
public sealed partial class UserData
{
    public sealed class UserCodeRequest
    {
        public string mobile = "";
    }

    public sealed class UserLoginRequest
    {
        public string mobile = "";
        public string code = "";
    }

    public sealed class UserLogoutRequest
    {
        public int id;
    }

    public sealed class ModifyUserInfoRequest
    {
        public int id;
        public string userName = "";
    }

    public sealed class GetOneProjectRequest
    {
        public long id;
    }

    public sealed class GetRecommendRequest
    {
        public int type;
    }
}
