using Tarvelo.Engine.Assets;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Rendering;

namespace Tarvelo.Client.Capture;

/// <summary>Renders a camera into a screen-size target and reads it back, leaving the camera and the active target as they were.</summary>
internal static class CameraReadback
{
    /// <summary>
    /// Renders <paramref name="camera"/> at screen size and copies it into <paramref name="photo"/>, made (24-bit RGB)
    /// when missing and made anew when the screen's width or height no longer matches (a rotated screen needs both).
    /// </summary>
    public static void Into(Camera camera, ref Texture2D? photo, int depth)
    {
        int width = Screen.width, height = Screen.height;
        if (photo is null || photo.isDestroyed || photo.width != width || photo.height != height)
            photo = new Texture2D(width, height, TextureFormat.RGB24, false) { name = "Photo" };
        Render(camera, photo, width, height, depth);
    }

    /// <summary>A new 24-bit RGB image of the camera's view at screen size.</summary>
    public static Texture2D New(Camera camera, int depth)
    {
        int width = Screen.width, height = Screen.height;
        var photo = new Texture2D(width, height, TextureFormat.RGB24, false) { name = "Photo" };
        Render(camera, photo, width, height, depth);
        return photo;
    }

    private static void Render(Camera camera, Texture2D photo, int width, int height, int depth)
    {
        var target = new RenderTexture(width, height, depth) { name = "Capture" };
        var previousTarget = camera.targetTexture;
        var previousActive = RenderTexture.active;
        try
        {
            camera.targetTexture = target;
            camera.Render();
            RenderTexture.active = target;
            photo.ReadPixels(new Rect(0, 0, width, height), 0, 0);
            photo.Apply();
        }
        finally
        {
            camera.targetTexture = previousTarget;
            RenderTexture.active = previousActive;
            target.Release();
            Object.Destroy(target);
        }
    }

    /// <summary>Why a camera cannot be captured now, or null when it can.</summary>
    public static string? Problem(Camera? camera)
    {
        if (camera is null || camera.isDestroyed) return "no camera to capture";
        if (Screen.width <= 0 || Screen.height <= 0) return "the screen has no size";
        return null;
    }
}
