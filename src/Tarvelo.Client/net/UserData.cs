using Tarvelo.Client.App;

namespace Tarvelo.Client.Net;

/// <summary>
/// The session data. This part holds the operator server's endpoint paths and their full addresses; each full
/// address is the root component's server setting followed directly by the path (no separator added).
/// The server records are nested in this class.
/// </summary>
public sealed partial class UserData : Singleton<UserData>
{
    public string urlCode = "/admin-api/sys/login/sendCaptcha";
    public string urlLogin = "/admin-api/sys/login";
    public string urlLogout = "/admin-api/sys/logout";
    /// <summary>Callers append "?id=" and the user id.</summary>
    public string urlDelete = "/admin-api/system/user/delete";
    public string urlUserInfo = "/admin-api/sys/modify";
    public string urlFindAllProject = "/admin-api/mr/project/findAll";
    public string urlGetAllId = "/admin-api/mr/project/getAllIdList";
    public string urlGetOneProject = "/admin-api/mr/project/get-by-id";
    /// <summary>Callers append "?type=RECOMMEND".</summary>
    public string urlGetRecommend = "/admin-api/mr/recommend/getRecommend";
    public string urlAPPLast = "/admin-api/mr/app/last";

    /// <summary>The server's base address: the root component's setting.</summary>
    public string serverUrl => GameManager.Instance.mServer;

    public string UrlCode => serverUrl + urlCode;
    public string UrlLogin => serverUrl + urlLogin;
    public string UrlLogout => serverUrl + urlLogout;
    public string UrlDelete => serverUrl + urlDelete;
    public string UrlUserInfo => serverUrl + urlUserInfo;
    public string UrlFindAllProject => serverUrl + urlFindAllProject;
    public string UrlGetAllId => serverUrl + urlGetAllId;
    public string UrlGetOneProject => serverUrl + urlGetOneProject;
    public string UrlGetRecommend => serverUrl + urlGetRecommend;
    public string UrlAPPLast => serverUrl + urlAPPLast;
}
