using System.Collections;
using System.Globalization;
using Kelvane.LBSMap;
using Tarvelo.Engine.Core;

namespace Tarvelo.Desktop;

internal sealed partial class ScenarioRunner
{
    // Frames in a row the map must stay filled: a zoom or a pan adds its tiles over the next frames, so one
    // filled frame can come before the new tiles exist.
    private const int FilledFrames = 5;

    // The map's shown tiles all have their pictures, and have had for a few frames.
    private IEnumerator WaitTiles(ScenarioStep step)
    {
        var filled = 0;
        return WaitFor(step.Seconds(0, DefaultWaitSeconds), () =>
        {
            var shown = Object.FindObjectsOfType<MapTile>().Where(t => t.gameObject.activeInHierarchy).ToList();
            var empty = shown.Count(t => t.mSpriteRender?.sprite is null);
            filled = shown.Count > 0 && empty == 0 ? filled + 1 : 0;
            if (filled >= FilledFrames) return null;
            return shown.Count == 0
                ? "no map tiles shown"
                : string.Create(CultureInfo.InvariantCulture, $"{empty} of {shown.Count} map tiles without their picture");
        });
    }
}
