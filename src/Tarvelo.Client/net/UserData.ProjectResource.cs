namespace Tarvelo.Client.Net;

public sealed partial class UserData
{
    /// <summary>One image of a project.</summary>
    public sealed class ProjectResource
    {
        public int id;
        /// <summary>Full image address.</summary>
        public string ossAddress = "";
        /// <summary>1 big cover, 2 small cover, 3 detail cover, anything else a gallery image.</summary>
        public int type;
        public int resFormat;
    }
}
