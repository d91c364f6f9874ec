using System.Collections;
using Tarvelo.Client.App;
using Tarvelo.Engine.Assets;
using Tarvelo.Engine.Core;
using Tarvelo.Platform.Ar;

namespace Tarvelo.Client.Ar;

/// <summary>
/// An image target whose picture and content come from the current project's package: the picture is
/// <see cref="imageName"/> of bundle <see cref="imageBundleName"/>, the content <see cref="assetName"/> of bundle
/// <see cref="assetBundleName"/>, created on the target by <see cref="LoadAssetAsync"/>.
/// </summary>
public sealed class ImageTargetControllerCustom : PictureTarget
{
    public const string LoadFailedText = "资源加载失败：";

    public string imageBundleName = "textrues";
    public string imageName = "";
    public string assetBundleName = "prefabs";
    public string assetName = "";

    /// <summary>The content shown on the picture.</summary>
    public GameObject? mAsset;

    public bool isLoad;

    protected override void Start()
    {
        if (string.IsNullOrEmpty(imageName) || string.IsNullOrEmpty(imageBundleName))
        {
            // The picture comes from the source's file.
            base.Start();
        }
        else
        {
            if (!isTracked && visibility is PictureVisibility.HideWhenNotTracked or PictureVisibility.HideBeforeFirstFound)
                gameObject.SetActive(false);
            if (!PictureTracker.available) return;
        }
        // On the root component, which goes on while this target's object is hidden. Without a picture name
        // the package has nothing to give.
        if (!string.IsNullOrEmpty(imageName) && !string.IsNullOrEmpty(imageBundleName))
            GameManager.Instance.StartCoroutine(LoadABImageFile(source.Copy()));
        if (transform.childCount > 0) mAsset = transform.GetChild(0).gameObject;
    }

    /// <summary>
    /// Loads the picture from the package, encodes it as the source path's extension says (".jpg"/".jpeg" JPEG at
    /// quality 100, ".png", ".tga") and hands it to the target. A missing picture ends quietly; another extension
    /// or a target gone meanwhile takes nothing.
    /// </summary>
    public IEnumerator LoadABImageFile(PictureSource settings)
    {
        if (string.IsNullOrEmpty(imageName) || string.IsNullOrEmpty(imageBundleName)) yield break;
        var request = ResourcesManager.Instance.LoadARProjectAssetBundleAsync<Texture2D>(imageBundleName, imageName);
        if (request is null) yield break;
        yield return request;
        if (request.asset is not Texture2D texture || !IsAlive(texture)) yield break;
        if (isDestroyed) yield break;
        if (Encode(texture, settings.path) is not { } bytes)
        {
            Logger.LogWarning($"图片格式不支持:{settings.path}");
            yield break;
        }
        LoadPictureFromMemory(bytes, settings);
    }

    /// <summary>The picture encoded as the extension of <paramref name="path"/> says (case-insensitive); null for any other extension.</summary>
    public static byte[]? Encode(Texture2D texture, string? path) => Path.GetExtension(path ?? "").ToLowerInvariant() switch
    {
        ".jpg" or ".jpeg" => texture.EncodeToJPG(100),
        ".png" => texture.EncodeToPNG(),
        ".tga" => texture.EncodeToTGA(),
        _ => null,
    };

    /// <summary>Creates the content on the target, once; a failed load is logged. Nothing is created on a target gone meanwhile.</summary>
    public IEnumerator LoadAssetAsync()
    {
        if (isLoad || IsAlive(mAsset)) yield break;
        isLoad = true;
        var request = ResourcesManager.Instance.LoadARProjectAssetBundleAsync<GameObject>(assetBundleName, assetName);
        if (request is not null) yield return request;
        if (isDestroyed) yield break;
        if (request?.asset is GameObject template && IsAlive(template))
        {
            var go = Instantiate(template, transform, worldPositionStays: false);
            go.transform.SetLocalPositionAndRotation(System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
            go.transform.localScale = System.Numerics.Vector3.One;
            mAsset = go;
        }
        else
        {
            Logger.LogError(LoadFailedText + assetName);
        }
        yield return null;
    }
}
