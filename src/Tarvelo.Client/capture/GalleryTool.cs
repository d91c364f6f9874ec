using Tarvelo.Engine.Assets;
using Tarvelo.Engine.Core;
using Tarvelo.Platform.Gallery;

namespace Tarvelo.Client.Capture;

/// <summary>The app's way into the device's photo gallery: saving photos and videos, picking them, and the permission on the way.</summary>
public static class GalleryTool
{
    public const string NoPermissionText = "当前没有相册访问权限，请在设置中打开";
    public const string SavedText = "保存图片成功 ! ";
    public const string SaveFailedText = "保存图片失败 : ";

    /// <summary>
    /// Saves <paramref name="image"/> into the app's album under the current time as a file time, then tells
    /// <paramref name="callBack"/> once whether it worked. A missing permission is always toasted and offers the
    /// settings page; the result is toasted only when <paramref name="isShowToast"/>.
    /// </summary>
    public static void SavePhoto(Texture2D image, Action<bool>? callBack, bool isShowToast)
    {
        var answered = false;
        void Answer(bool ok)
        {
            if (answered) return;
            answered = true;
            callBack?.Invoke(ok);
        }

        try
        {
            var name = DateTime.UtcNow.ToFileTimeUtc().ToString(System.Globalization.CultureInfo.InvariantCulture) + ".jpg";
            var permission = PhotoGallery.Current.SaveImage(image, Application.productName, name, (success, path) =>
            {
                if (success) ShowLog(SavedText, isShowToast);
                else ShowLogError(SaveFailedText + path, isShowToast);
                Answer(success);
            });
            if (permission != GalleryPermission.Granted)
            {
                CheckPermission(PhotoGallery.WritePermission, true);
                Answer(false);
            }
        }
        catch (Exception e)
        {
            ShowLogError(SaveFailedText + e.Message, isShowToast);
            Answer(false);
        }
    }

    /// <summary>Copies a finished video into <paramref name="album"/> as <paramref name="name"/>; <paramref name="callBack"/> once with the outcome.</summary>
    public static void SaveVideo(string path, string album, string name, Action<bool>? callBack, bool isShowToast)
    {
        try
        {
            var permission = PhotoGallery.Current.SaveVideo(path, album, name, (success, detail) =>
            {
                if (success) ShowLog("保存视频成功 ! ", isShowToast);
                else ShowLogError("保存视频失败 : " + detail, isShowToast);
                callBack?.Invoke(success);
            });
            if (permission == GalleryPermission.Granted) return;
            CheckPermission(PhotoGallery.WritePermission, true);
            callBack?.Invoke(false);
        }
        catch (Exception e)
        {
            ShowLogError("保存视频失败 : " + e.Message, isShowToast);
            callBack?.Invoke(false);
        }
    }

    /// <summary>The newest photo's path in the gallery, or null (also without the read permission).</summary>
    public static void PickPhoto(Action<string?> callBack) => Pick(false, callBack);

    /// <summary>The newest video's path in the gallery, or null (also without the read permission).</summary>
    public static void PickVideo(Action<string?> callBack) => Pick(true, callBack);

    private static void Pick(bool video, Action<string?> callBack)
    {
        if (PhotoGallery.Current.PickNewest(video, callBack) == GalleryPermission.Granted) return;
        CheckPermission(PhotoGallery.ReadPermission, true);
        callBack(null);
    }

    /// <summary>True when <paramref name="permission"/> is granted; otherwise says so, opens the settings page when it can, and is false.</summary>
    public static bool CheckPermission(string permission, bool isShowToast)
    {
        if (PhotoGallery.CheckPermission(permission) == GalleryPermission.Granted) return true;
        ShowLog(NoPermissionText, isShowToast);
        if (CanOpenSettings()) OpenSettings();
        return false;
    }

    public static bool CanOpenSettings() => SDK.AppSettings.CanOpen;

    public static void OpenSettings() => SDK.AppSettings.Open();

    public static void ShowLog(string text, bool isShowToast)
    {
        Debug.Log(text);
        if (isShowToast) ShowToast(text);
    }

    public static void ShowLogError(string text, bool isShowToast)
    {
        Debug.LogError(text);
        if (isShowToast) ShowToast(text);
    }

    /// <summary>A short notice; empty text shows "empty", a missing one "null".</summary>
    public static void ShowToast(string? text) =>
        GalleryToast.Show(text is null ? "null" : text.Length == 0 ? "empty" : text);
}
