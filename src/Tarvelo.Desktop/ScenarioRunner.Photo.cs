using System.Collections;
using Tarvelo.Client.Capture;
using Tarvelo.Client.Ui;
using Tarvelo.Engine.Assets;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Rendering;
using Tarvelo.Platform.Device;
using Tarvelo.Platform.Gallery;

namespace Tarvelo.Desktop;

internal sealed partial class ScenarioRunner
{
    // A person may have to answer the desktop's permission prompt.
    private const double PermissionWaitSeconds = 60;

    /// <summary>
    /// What a view page's photo button does: captures the camera (the main camera unless named) with the current
    /// decoration, saves the photo to the gallery and opens the photo review page with it. The photo library
    /// permission is asked for first when it is undecided, as the app does before an experience.
    /// </summary>
    private IEnumerator Photo(string? cameraName)
    {
        var camera = cameraName is null ? Camera.main : Array.Find(Camera.allCameras, c => c.name == cameraName);
        if (camera is null)
        {
            mFailure = cameraName is null ? "no main camera" : $"no camera {cameraName}";
            yield break;
        }

        if (!PermissionService.Current.HasUserAuthorizedPermission(PhotoGallery.WritePermission))
        {
            bool? allowed = null;
            var callbacks = new PermissionCallbacks();
            callbacks.PermissionGranted += _ => allowed = true;
            callbacks.PermissionDenied += _ => allowed = false;
            callbacks.PermissionDeniedAndDontAskAgain += _ => allowed = false;
            PermissionService.Current.RequestUserPermission(PhotoGallery.WritePermission, callbacks);
            var asked = WaitFor(PermissionWaitSeconds, () => allowed is null ? "the photo library permission was not answered" : null);
            while (asked.MoveNext()) yield return asked.Current;
            if (mFailure is not null) yield break;
            if (allowed == false)
            {
                mFailure = "the photo library permission was refused";
                yield break;
            }
        }

        Texture2D? photo = null;
        var taken = false;
        var manager = CaptureManager.Instance;
        manager.StartCoroutine(manager.CaptureCamera(camera, p => (photo, taken) = (p, true)));
        var capture = WaitFor(DefaultWaitSeconds, () => taken ? null : "the capture did not answer");
        while (capture.MoveNext()) yield return capture.Current;
        if (mFailure is not null) yield break;
        if (photo is null)
        {
            mFailure = "the capture gave no photo";
            yield break;
        }

        bool? saved = null;
        GalleryTool.SavePhoto(photo, ok => saved = ok, false);
        var page = WindowManager.Instance.OpenWindow<UIShowPhotograph>(photo);
        var done = WaitFor(DefaultWaitSeconds, () => saved is null ? "the gallery did not answer"
            : page is { mDone: true, mIsOpen: true } ? null : "the photo review page did not open");
        while (done.MoveNext()) yield return done.Current;
        if (mFailure is null && saved == false) mFailure = "the photo was not saved to the gallery";
    }
}
