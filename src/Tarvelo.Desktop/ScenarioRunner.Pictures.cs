using System.Collections;
using System.Numerics;
using Tarvelo.Engine.Core;
using Tarvelo.Platform.Ar;

namespace Tarvelo.Desktop;

/// <summary>
/// The steps of image-target experiences: <c>picture</c> forces a picture of the stand-in's picture tracker found,
/// lost or back to automatic, and <c>drag-object</c> drags across an object as a finger on the screen would.
/// </summary>
internal sealed partial class ScenarioRunner
{
    /// <summary>picture NAME found|lost|auto: forces the attached picture named NAME, from the next frame on.</summary>
    private IEnumerator Picture(ScenarioStep step)
    {
        bool? found = step.Args[1] switch
        {
            "found" => true,
            "lost" => false,
            "auto" => null,
            _ => throw new FormatException($"picture {step.Args[0]}: \"{step.Args[1]}\" is not found, lost or auto"),
        };
        var tracker = PictureTracker.current ?? throw new InvalidOperationException("no picture tracker in this scene");
        if (!tracker.Force(step.Args[0], found))
        {
            var names = string.Join(", ", tracker.targets.Select(t => t.pictureName));
            throw new InvalidOperationException($"no picture {step.Args[0]} is attached (attached: {(names.Length > 0 ? names : "none")})");
        }
        // The tracker decides in its late update; found and lost are told by then.
        return Frames(2);
    }

    /// <summary>drag-object NAME DX DY: presses the left button on the middle of the object's collider and drags it DX, DY pixels (y up).</summary>
    private IEnumerator DragObject(ScenarioStep step)
    {
        var input = EngineContext.Current.Input;
        var from = OnScreen(step.Args[0]);
        var by = new Vector2(Number(step.Args[1]), Number(step.Args[2]));
        input.SetMousePosition(from);
        yield return null;
        input.MouseButtonDown(0);
        yield return null;
        const int moves = 8;
        for (var i = 1; i <= moves; i++)
        {
            input.SetMousePosition(from + by * (i / (float)moves));
            yield return null;
        }
        input.MouseButtonUp(0);
        yield return null;
        yield return null;
    }
}
