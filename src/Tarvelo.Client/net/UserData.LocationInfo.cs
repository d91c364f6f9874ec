namespace Tarvelo.Client.Net;

public sealed partial class UserData
{
    /// <summary>The user's location in BD-09; the defaults stand until a fix arrives.</summary>
    public sealed class LocationInfo
    {
        public double longitude = 116.40529;
        public double latitude = 39.904987;
        /// <summary>The default says that location access is not authorised.</summary>
        public string address = "未授权";
    }
}
