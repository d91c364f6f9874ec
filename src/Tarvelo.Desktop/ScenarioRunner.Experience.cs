using System.Collections;
using System.Globalization;
using Tarvelo.Client.Ar;
using Tarvelo.Client.Scenes;
using Tarvelo.Engine.Assets;
using System.Numerics;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Rendering;
using Tarvelo.Engine.Scenes;
using Tarvelo.Engine.Ui;
using Tarvelo.Platform.Device;

namespace Tarvelo.Desktop;

// The steps of a journey into an experience: scenes and session states, nodes going away, the answers to the
// system's permission prompts, and pictures saved for tools outside the app (zbarimg reads a saved QR code).
internal sealed partial class ScenarioRunner
{
    /// <summary>
    /// Passes once the app has arrived in the scene: the engine scene of that name is active and the scene state
    /// machine has switched to its state, with no change under way. The machine has no state until the first
    /// return from an experience, which counts as the main scene's.
    /// </summary>
    private static Func<string?> SceneCheck(string name)
    {
        if (!Enum.TryParse<SceneFSM.SceneName>(name, ignoreCase: false, out var scene) || !Enum.IsDefined(scene) || char.IsDigit(name[0]))
            throw new InvalidOperationException($"unknown scene {name} (one of {string.Join(", ", Enum.GetNames<SceneFSM.SceneName>())})");
        return () =>
        {
            var fsm = SceneFSM.Instance;
            var active = SceneManager.GetActiveScene().name;
            var current = fsm.CurState == (int)SceneFSM.SceneName.None ? (int)SceneFSM.SceneName.MainScene : fsm.CurState;
            if (active == name && current == (int)scene && !fsm.mIsChanging) return null;
            var state = Enum.IsDefined(typeof(SceneFSM.SceneName), current) ? ((SceneFSM.SceneName)current).ToString() : current.ToString(CultureInfo.InvariantCulture);
            return $"scene {active}, state {state}{(fsm.mIsChanging ? ", changing" : "")}";
        };
    }

    /// <summary>Passes once the spatial-map session of the loaded scene is in the state (<see cref="GameController.GameState"/>).</summary>
    private static Func<string?> SessionStateCheck(string name)
    {
        if (!Enum.TryParse<GameController.GameState>(name, ignoreCase: false, out var wanted) || !Enum.IsDefined(wanted) || char.IsDigit(name[0]))
            throw new InvalidOperationException($"unknown session state {name} (one of {string.Join(", ", Enum.GetNames<GameController.GameState>())})");
        return () =>
        {
            // Looked up, never made: asking the singleton would place a controller in a scene without one.
            var controller = GameController.HasInstance ? GameController.Instance : Object.FindObjectOfType<GameController>();
            if (controller is null) return "no session in this scene";
            return controller.mGameState == wanted ? null : $"session {controller.mGameState}";
        };
    }

    /// <summary>Passes while the node is not shown: its window is closed, or the node or a parent is inactive.</summary>
    private static string? HiddenCheck(string path)
    {
        var parts = path.Split('/');
        if (OpenWindow(parts[0]) is null) return null;
        var node = Resolve(path, out var why);
        if (node is null) return why;
        return node.gameObject.activeInHierarchy ? $"{path} is shown" : null;
    }

    private static PermissionState PermissionAnswer(string text) => text.ToLowerInvariant() switch
    {
        "grant" or "granted" => PermissionState.Granted,
        "deny" or "denied" => PermissionState.Denied,
        "never" or "deniedforgood" => PermissionState.DeniedForGood,
        _ => throw new InvalidOperationException($"unknown answer {text} (grant, deny or never)"),
    };

    /// <summary>
    /// Where a node is on the screen, in pixels from the bottom-left: a node of a world-space canvas (the glasses'
    /// pages) as the main camera, the wearer's eyes, sees it, so a click there reaches it through the pointer ray.
    /// </summary>
    private static Rect OnScreen(RectTransform rect)
    {
        var canvas = rect.GetComponentInParent<Canvas>()?.rootCanvas;
        if (canvas is not { renderMode: RenderMode.WorldSpace } || Camera.main is not { } eyes) return RectTransformUtility.ScreenBounds(rect);
        var corners = new Vector3[4];
        rect.GetWorldCorners(corners);
        var seen = corners.Select(eyes.WorldToScreenPoint).ToArray();
        return Rect.MinMaxRect(seen.Min(p => p.X), seen.Min(p => p.Y), seen.Max(p => p.X), seen.Max(p => p.Y));
    }

    /// <summary>Writes the picture a node shows as a PNG, once it shows one.</summary>
    private IEnumerator SaveImage(string path, string file)
    {
        Texture2D? picture = null;
        var wait = WaitFor(DefaultWaitSeconds, () =>
        {
            var node = Resolve(path, out var why);
            if (node is null) return why;
            picture = Picture(node, out why);
            return picture is null ? why : null;
        });
        while (wait.MoveNext()) yield return wait.Current;
        if (mFailure is not null || picture is null) yield break;
        // A relative name lands in the data folder, as a screenshot's does, not wherever the app was started.
        var full = Path.GetFullPath(Path.IsPathRooted(file) ? file : Path.Combine(EngineContext.Current.Application.persistentDataPath, file));
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, picture.EncodeToPNG());
    }

    /// <summary>The texture of a raw image, or the part of its sheet that an image's sprite covers.</summary>
    private static Texture2D? Picture(Transform node, out string why)
    {
        why = "";
        if (node.GetComponent<RawImage>() is { } raw)
        {
            if (Object.IsAlive(raw.texture) && raw.texture is Texture2D { width: > 0 } texture) return texture;
            why = Object.IsAlive(raw.texture) ? $"{node.name} shows a picture that is not an image in memory" : $"{node.name} shows no picture";
            return null;
        }
        if (node.GetComponent<Image>() is { } image)
        {
            if (image.sprite is { texture: { } sheet } sprite && Object.IsAlive(sheet)) return Cut(sheet, sprite.rect);
            why = $"{node.name} shows no sprite";
            return null;
        }
        why = $"{node.name} is not an image";
        return null;
    }

    private static Texture2D Cut(Texture2D sheet, Rect rect)
    {
        var x0 = (int)rect.x;
        var y0 = (int)rect.y;
        var w = Math.Max(1, (int)rect.width);
        var h = Math.Max(1, (int)rect.height);
        var cut = new Texture2D(w, h);
        var pixels = new Color32[w * h];
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
                pixels[y * w + x] = sheet.GetPixel32(x0 + x, y0 + y);
        cut.SetPixels32(pixels);
        return cut;
    }
}
