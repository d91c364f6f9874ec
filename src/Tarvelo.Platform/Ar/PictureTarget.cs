using Tarvelo.Engine.Assets;
using Tarvelo.Engine.Core;

namespace Tarvelo.Platform.Ar;

/// <summary>
/// One printed picture to recognise. Its picture comes from a file (<see cref="source"/>, read when the target
/// starts) or from memory (<see cref="LoadPictureFromMemory"/>); a <see cref="PictureTracker"/> it is attached to
/// tells it when the picture is found and lost, and moves it onto the picture while tracked: its x runs to the
/// picture's right, its y up the picture, its −z out of the face, and its scale is the printed width.
/// </summary>
/// <remarks>
/// Found and lost alternate strictly. The target hides and shows its own object as <see cref="visibility"/> says;
/// the tracker looks at the pictures, not at the objects, so a hidden target is still found.
/// </remarks>
public class PictureTarget : Behaviour
{
    [SerializeField] private PictureSource mSource = new();
    [SerializeField] private PictureVisibility mVisibility = PictureVisibility.HideWhenNotTracked;

    private Texture2D? mPicture;
    private bool mFoundOnce;

    /// <summary>The picture's file, name and printed width.</summary>
    public PictureSource source
    {
        get => mSource;
        set => mSource = value ?? new PictureSource();
    }

    public PictureVisibility visibility
    {
        get => mVisibility;
        set => mVisibility = value;
    }

    public bool isTracked { get; private set; }

    /// <summary>The decoded picture the tracker recognises, or null while there is none.</summary>
    public Texture2D? picture => IsAlive(mPicture) ? mPicture : null;

    /// <summary>The name the picture is known by: the source's name, else the object's.</summary>
    public string pictureName => string.IsNullOrEmpty(mSource.name) ? gameObject.name : mSource.name;

    /// <summary>Raised when the picture is found, after the target moved onto it.</summary>
    public event Action? TargetFound;

    /// <summary>Raised when a found picture is lost.</summary>
    public event Action? TargetLost;

    /// <summary>
    /// Takes a picture from encoded bytes (JPEG, PNG or TGA), with the source settings it belongs to. Bytes that do
    /// not decode leave the target as it was, with a warning; a destroyed target takes nothing. True when taken.
    /// </summary>
    public bool LoadPictureFromMemory(byte[] data, PictureSource settings)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(settings);
        if (isDestroyed) return false;
        var texture = new Texture2D { name = string.IsNullOrEmpty(settings.name) ? gameObject.name : settings.name };
        if (!texture.LoadImage(data))
        {
            DestroyImmediate(texture);
            Debug.LogWarning($"picture target {gameObject.name}: the picture \"{settings.name}\" does not decode");
            return false;
        }
        if (IsAlive(mPicture)) Destroy(mPicture);
        mPicture = texture;
        mSource = settings.Copy();
        return true;
    }

    /// <summary>Hides the object as the strategy asks, then reads the picture file of <see cref="source"/>, if any.</summary>
    protected override void Start()
    {
        ApplyVisibility();
        if (!string.IsNullOrEmpty(mSource.path)) LoadPictureFile(mSource);
    }

    /// <summary>
    /// Reads the picture file of <paramref name="settings"/>: a relative path inside the built-in or persistent
    /// data folder. Rooted paths and ".." are refused; a missing or undecodable file leaves no picture. Each
    /// failure is a warning. True when a picture was taken.
    /// </summary>
    public bool LoadPictureFile(PictureSource settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var file = ResolvePath(settings.pathType, settings.path);
        if (file is null)
        {
            Debug.LogWarning($"picture target {gameObject.name}: the picture path \"{settings.path}\" is refused (a relative path inside the data folder is needed)");
            return false;
        }
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"picture target {gameObject.name}: the picture \"{settings.path}\" cannot be read: {e.Message}");
            return false;
        }
        return LoadPictureFromMemory(bytes, settings);
    }

    /// <summary>The file of a relative picture path inside the folder of <paramref name="type"/>; null for a path that could leave it.</summary>
    public static string? ResolvePath(PicturePathType type, string? path)
    {
        if (string.IsNullOrWhiteSpace(path) || Path.IsPathRooted(path) || path.Contains('\0')) return null;
        var parts = path.Split('/', '\\');
        if (parts.Any(p => p == "..")) return null;
        var folder = type == PicturePathType.Persistent ? Application.persistentDataPath : Application.streamingAssetsPath;
        if (string.IsNullOrEmpty(folder)) return null;
        var root = Path.GetFullPath(folder);
        var full = Path.GetFullPath(Path.Combine(root, path));
        var inside = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        return full.StartsWith(inside, StringComparison.Ordinal) ? full : null;
    }

    /// <summary>The tracker's verdict for this frame; found and lost are raised only on a change.</summary>
    internal void SetTracked(bool tracked)
    {
        if (tracked == isTracked || isDestroyed) return;
        isTracked = tracked;
        if (tracked) mFoundOnce = true;
        ApplyVisibility();
        if (tracked) TargetFound?.Invoke();
        else TargetLost?.Invoke();
    }

    private void ApplyVisibility()
    {
        var show = mVisibility switch
        {
            PictureVisibility.HideWhenNotTracked => isTracked,
            PictureVisibility.HideBeforeFirstFound => mFoundOnce,
            _ => gameObject.activeSelf,
        };
        if (gameObject.activeSelf != show) gameObject.SetActive(show);
    }

    protected override void OnDestroy()
    {
        if (IsAlive(mPicture)) Destroy(mPicture);
        mPicture = null;
    }
}
