using Tarvelo.Client.App;

namespace Tarvelo.Client.Scenes;

/// <summary>
/// How the experience states reach their view pages, which join when they are built: each fills its place
/// with an opener (called with no parameters). An empty place logs that its page is not built yet, and the
/// experience runs without a page.
/// </summary>
public sealed class ExperiencePages : Singleton<ExperiencePages>
{
    /// <summary>Opens the phone spatial-map view page.</summary>
    public Action? OpenARView;

    /// <summary>Opens the glasses spatial-map view page.</summary>
    public Action? OpenMRView;

    /// <summary>Opens the image-target view page.</summary>
    public Action? OpenARImageRecongnizer;

    /// <summary>Opens a page through its place, or logs "{page}: not built yet".</summary>
    public static void Open(Action? opener, string page)
    {
        if (opener is null) Logger.Log(page + ": not built yet");
        else opener();
    }
}
