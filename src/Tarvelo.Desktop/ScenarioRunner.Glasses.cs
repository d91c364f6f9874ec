using System.Collections;
using System.Globalization;
using System.Numerics;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Rendering;
using Tarvelo.Engine.Ui;

namespace Tarvelo.Desktop;

// What the glasses app does differently under a scenario: its pages are pressed through the glasses pointer, and
// leaving an experience ends the app, which expect-quit states as the scenario's end.
internal sealed partial class ScenarioRunner
{
    private bool mEnding;

    /// <summary>Quits at the end of the scenario, or at its first failure.</summary>
    private void EndRun()
    {
        mEnding = true;
        Application.Quit();
    }

    /// <summary>expect-quit [s]: passes when the app ends itself; a step that made it end passes with it.</summary>
    private IEnumerator ExpectQuit(ScenarioStep step) =>
        WaitFor(step.Seconds(0, DefaultWaitSeconds), () => "the app did not quit");

    /// <summary>
    /// The app asked to end, and the host stops after this frame: when this step is expect-quit, or expect-quit
    /// comes next (the scenario's last step, as the script reader makes sure), the scenario passes here. Any other
    /// quit leaves the scenario unfinished, which the run reports when it ends.
    /// </summary>
    private void OnAppQuitting()
    {
        if (mEnding || Passed is not null || mAt < 0 || mAt >= mSteps.Count) return;
        var step = mSteps[mAt];
        var next = step.Verb != "expect-quit" && mAt + 1 < mSteps.Count && mSteps[mAt + 1].Verb == "expect-quit" ? mSteps[mAt + 1] : null;
        if (step.Verb != "expect-quit" && next is null) return;
        mOut.WriteLine("ok " + step.Text);
        if (next is not null) mOut.WriteLine("ok " + next.Text);
        mOut.Flush();
        Passed = true;
    }

    /// <summary>
    /// Where a click on the node lands. A node of a world-space canvas (the glasses' pages) is pressed where the
    /// wearer's eyes see it, and only when the glasses pointer's raycast target meets that node there first: a
    /// pointer that is missing, or a canvas that does not follow the eyes, fails the step instead of a click
    /// going nowhere.
    /// </summary>
    private static Vector2 PointedAt(string path)
    {
        var at = Centre(path);
        var node = Resolve(path, out _)!;
        if (node.GetComponentInParent<Canvas>()?.rootCanvas is not { renderMode: RenderMode.WorldSpace }) return at;
        var events = EventSystem.current ?? throw new InvalidOperationException("no UI event system to take the pointer");
        var results = new List<RaycastResult>();
        events.RaycastAll(new PointerEventData(events) { position = at }, results);
        var hit = results.Find(r => r.isValid);
        var where = string.Create(CultureInfo.InvariantCulture, $"({at.X:0}, {at.Y:0})");
        if (hit.gameObject is not { } met)
            throw new InvalidOperationException($"the glasses pointer meets nothing at {where}, where {path} shows");
        if (hit.module is not WorldCanvasRaycaster)
            throw new InvalidOperationException($"{met.name} at {where} is met by {hit.module?.GetType().Name ?? "no raycaster"}, not the glasses pointer");
        if (met.transform != node && !met.transform.IsChildOf(node))
            throw new InvalidOperationException($"the glasses pointer meets {met.name} at {where}, not {path}");
        return at;
    }
}
