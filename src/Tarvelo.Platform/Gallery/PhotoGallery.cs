using System.Collections.Concurrent;
using StbImageWriteSharp;
using Tarvelo.Engine.Assets;
using Tarvelo.Engine.Core;
using Tarvelo.Platform.Device;

namespace Tarvelo.Platform.Gallery;

/// <summary>
/// Desktop stand-in of the device's photo gallery: albums are folders of the gallery folder. Access follows the
/// permission service (write to save, read to pick). Saving copies the pixels at the call, encodes and writes
/// off the main thread (to a hidden temporary name, then renamed, never over an existing file) and answers on
/// the main thread in a later frame.
/// </summary>
public sealed class PhotoGallery
{
    public const string WritePermission = "android.permission.WRITE_EXTERNAL_STORAGE";
    public const string ReadPermission = "android.permission.READ_EXTERNAL_STORAGE";
    public const string Suffix = "-gallery";
    private const string PhaseName = "gallery results";
    private const int JpegQuality = 95;

    private static readonly string[] sImageExtensions = [".jpg", ".jpeg", ".png"];
    private static readonly string[] sVideoExtensions = [".mp4"];

    private static readonly RunLocal<PhotoGallery> sCurrent = new(() => new PhotoGallery());

    private readonly ConcurrentQueue<Result> mResults = new();
    private readonly List<Result> mWaiting = new();
    // Choosing a free name and renaming onto it happen under this lock, so two saves never take one name.
    private readonly object mNameLock = new();
    private string mFolder = "";

    /// <summary>The stand-in of the current run.</summary>
    public static PhotoGallery Current => sCurrent.Value;

    /// <summary>The gallery folder: the setting, else the data folder's path with "-gallery".</summary>
    public string folder => mFolder.Length > 0
        ? mFolder
        : Path.TrimEndingDirectorySeparator(Path.GetFullPath(Application.persistentDataPath)) + Suffix;

    public void Configure(GallerySettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        mFolder = string.IsNullOrWhiteSpace(settings.folder) ? "" : Path.GetFullPath(settings.folder);
    }

    /// <summary>Granted stays granted, refused for good is denied, anything else may still be asked.</summary>
    public static GalleryPermission CheckPermission(string permission) => PermissionService.Current.GetState(permission) switch
    {
        PermissionState.Granted => GalleryPermission.Granted,
        PermissionState.DeniedForGood => GalleryPermission.Denied,
        _ => GalleryPermission.ShouldAsk,
    };

    /// <summary>
    /// Saves <paramref name="image"/> as <paramref name="name"/> (JPEG for ".jpg"/".jpeg", else PNG) in
    /// <paramref name="album"/>. Without write access nothing happens and the answer is that permission; with it,
    /// <paramref name="onDone"/> gets (success, path or reason) on a later frame.
    /// </summary>
    public GalleryPermission SaveImage(Texture2D image, string album, string name, Action<bool, string> onDone)
    {
        ArgumentNullException.ThrowIfNull(image);
        ArgumentNullException.ThrowIfNull(onDone);
        var permission = CheckPermission(WritePermission);
        if (permission != GalleryPermission.Granted) return permission;
        var frame = Time.frameCount;
        EnsureDelivery();
        if ((GalleryNames.Problem(album) ?? GalleryNames.Problem(name)) is { } problem)
        {
            mResults.Enqueue(new Result(frame, onDone, false, problem));
            return permission;
        }
        // The caller's image is reused by the next capture: the pixels are taken now, the work done later.
        var rgba = TopDownRgba(image);
        int width = image.width, height = image.height;
        var jpeg = IsJpeg(name);
        var albumFolder = Path.Combine(folder, album);
        Task.Run(() =>
        {
            try
            {
                using var encoded = new MemoryStream();
                var writer = new ImageWriter();
                if (jpeg) writer.WriteJpg(rgba, width, height, ColorComponents.RedGreenBlueAlpha, encoded, JpegQuality);
                else writer.WritePng(rgba, width, height, ColorComponents.RedGreenBlueAlpha, encoded);
                var path = WriteNew(albumFolder, name, encoded.ToArray());
                mResults.Enqueue(new Result(frame, onDone, true, path));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                mResults.Enqueue(new Result(frame, onDone, false, e.Message));
            }
        });
        return permission;
    }

    /// <summary>Copies the file at <paramref name="source"/> into <paramref name="album"/> as <paramref name="name"/>, like <see cref="SaveImage"/>.</summary>
    public GalleryPermission SaveVideo(string source, string album, string name, Action<bool, string> onDone)
    {
        ArgumentNullException.ThrowIfNull(onDone);
        var permission = CheckPermission(WritePermission);
        if (permission != GalleryPermission.Granted) return permission;
        Insert(source, album, name, onDone);
        return permission;
    }

    /// <summary>
    /// Copies a file in the way the device's own services do (the glasses' gallery inserter): without asking
    /// for a permission, off the main thread, never over an existing file; answered on a later frame.
    /// </summary>
    internal void Insert(string source, string album, string name, Action<bool, string> onDone)
    {
        ArgumentNullException.ThrowIfNull(onDone);
        var frame = Time.frameCount;
        EnsureDelivery();
        if ((GalleryNames.Problem(album) ?? GalleryNames.Problem(name)) is { } problem)
        {
            mResults.Enqueue(new Result(frame, onDone, false, problem));
            return;
        }
        var albumFolder = Path.Combine(folder, album);
        Task.Run(() =>
        {
            try
            {
                var path = WriteNew(albumFolder, name, File.ReadAllBytes(source));
                mResults.Enqueue(new Result(frame, onDone, true, path));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                mResults.Enqueue(new Result(frame, onDone, false, e.Message));
            }
        });
    }

    /// <summary>The newest photo (or video) in the gallery, given on a later frame; null when there is none.</summary>
    public GalleryPermission PickNewest(bool video, Action<string?> onPicked)
    {
        ArgumentNullException.ThrowIfNull(onPicked);
        var permission = CheckPermission(ReadPermission);
        if (permission != GalleryPermission.Granted) return permission;
        EnsureDelivery();
        var extensions = video ? sVideoExtensions : sImageExtensions;
        var newest = Directory.Exists(folder)
            ? new DirectoryInfo(folder).EnumerateFiles("*", SearchOption.AllDirectories)
                .Where(f => !f.Name.StartsWith('.') && extensions.Contains(f.Extension, StringComparer.OrdinalIgnoreCase))
                .OrderByDescending(f => f.LastWriteTimeUtc).ThenBy(f => f.FullName, StringComparer.Ordinal)
                .FirstOrDefault()?.FullName
            : null;
        mResults.Enqueue(new Result(Time.frameCount, (_, path) => onPicked(path.Length > 0 ? path : null), newest is not null, newest ?? ""));
        return permission;
    }

    private string WriteNew(string albumFolder, string name, byte[] data)
    {
        Directory.CreateDirectory(albumFolder);
        var temp = Path.Combine(albumFolder, "." + name + "." + Guid.NewGuid().ToString("N") + ".tmp");
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write))
            {
                stream.Write(data);
                stream.Flush(true);
            }
            lock (mNameLock)
            {
                for (var n = 0; ; n++)
                {
                    var target = Path.Combine(albumFolder, GalleryNames.Numbered(name, n));
                    if (File.Exists(target)) continue;
                    File.Move(temp, target, overwrite: false);
                    return target;
                }
            }
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }

    private static bool IsJpeg(string name) =>
        Path.GetExtension(name).ToLowerInvariant() is ".jpg" or ".jpeg";

    private static byte[] TopDownRgba(Texture2D image)
    {
        var bottomUp = image.GetRawTextureData();
        var row = image.width * 4;
        var topDown = new byte[bottomUp.Length];
        for (var y = 0; y < image.height; y++)
            Buffer.BlockCopy(bottomUp, y * row, topDown, (image.height - 1 - y) * row, row);
        return topDown;
    }

    private void EnsureDelivery()
    {
        var phases = EngineContext.Current.Phases;
        if (!phases.Has(FramePhase.Update, PhaseName)) phases.Add(FramePhase.Update, PhaseName, Deliver);
    }

    /// <summary>Hands out the answers of earlier frames on the main thread, in the order they finished.</summary>
    private void Deliver()
    {
        while (mResults.TryDequeue(out var r)) mWaiting.Add(r);
        var frame = Time.frameCount;
        var ready = mWaiting.Where(r => r.frame < frame).ToList();
        foreach (var r in ready)
        {
            mWaiting.Remove(r);
            try
            {
                r.onDone(r.success, r.detail);
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }

    private sealed record Result(int frame, Action<bool, string> onDone, bool success, string detail);
}
