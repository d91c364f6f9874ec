using Tarvelo.Engine.Core;
using Tarvelo.Platform.Gallery;

namespace Tarvelo.Platform.Glasses;

/// <summary>The glasses SDK's gallery inserter: copies a finished file into the phone's gallery, in a folder of its own.</summary>
public sealed class GalleryDataTool
{
    /// <summary>
    /// Copies <paramref name="originFilePath"/> to "&lt;gallery&gt;/<paramref name="folderName"/>/<paramref name="displayName"/>"
    /// (a taken name gets a number); <paramref name="onDone"/> gets (success, path or reason) on a later frame.
    /// </summary>
    public void InsertVideo(string originFilePath, string displayName, string folderName, Action<bool, string>? onDone = null)
    {
        ArgumentNullException.ThrowIfNull(originFilePath);
        PhotoGallery.Current.Insert(originFilePath, folderName, displayName, (ok, detail) =>
        {
            if (!ok) Debug.LogError("GalleryDataTool: " + displayName + " was not inserted: " + detail);
            onDone?.Invoke(ok, detail);
        });
    }
}
