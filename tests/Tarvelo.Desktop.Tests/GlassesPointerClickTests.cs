using System.Numerics;
using Tarvelo.Client.Ar;
using Tarvelo.Client.Scenes;
using Tarvelo.Client.Ui;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Ui;

namespace Tarvelo.Desktop.Tests;

/// <summary>
/// A scenario's click on a glasses page goes through the glasses pointer: the glasses app in this process, in
/// project 101's glasses scene with its page open, the runner's click played against it.
/// </summary>
[Collection(InProcessEngine.Name)]
public sealed class GlassesPointerClickTests : IDisposable
{
    private readonly string mRoot = Path.Combine(Path.GetTempPath(), "tarvelo-pointer-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try
        {
            Directory.Delete(mRoot, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    // pointer → what the click step prints, and whether begin was pressed
    [Theory]
    [InlineData("eyes", "ok click UIMRView/BottomPanel/ButBegin", true)]
    [InlineData("behind", "FAIL click UIMRView/BottomPanel/ButBegin (line 1): the glasses pointer meets nothing at (", false)]
    [InlineData("none", "FAIL click UIMRView/BottomPanel/ButBegin (line 1): the glasses pointer meets nothing at (", false)]
    public async Task A_click_on_the_glasses_page_presses_what_the_pointer_meets_and_fails_where_it_meets_nothing(string pointer, string printed, bool pressed)
    {
        await using var run = await ExperienceRun.StartAsync(mRoot, 101, glasses: true);
        var game = run.UntilAssembled(SceneFSM.SceneName.MRScene);
        var page = (UIMRView)WindowManager.Instance.Find(nameof(UIMRView))!;
        var asked = new List<Vector2>();
        // Every raycast target of the glasses' canvas, the page's own and the canvas root's.
        foreach (var raycaster in UIRoot.Instance.mMRCanvasRoot.GetComponentsInChildren<WorldCanvasRaycaster>(true))
        {
            var eyes = raycaster.rayProvider!;
            raycaster.rayProvider = pointer switch
            {
                // The glasses' own pointer, noting where it was asked.
                "eyes" => at =>
                {
                    asked.Add(at);
                    return eyes(at);
                },
                // A pointer held the other way: the ray the eyes would cast, reversed.
                "behind" => at => eyes(at) is { } ray ? (ray.origin, -ray.direction) : null,
                _ => null,
            };
        }
        var output = new StringWriter();

        var runner = ScenarioRunner.Start(ScenarioScript.Parse("click UIMRView/BottomPanel/ButBegin\n"), output, null);
        run.StepUntil(() => runner.Passed is not null, "the click's end");

        Assert.True(output.ToString().StartsWith(printed, StringComparison.Ordinal), output.ToString());
        Assert.Equal(pressed, game.gameState == GameController.GameState.StartLocalizer);
        Assert.Equal(!pressed, page.mButBegin!.gameObject.activeSelf);
        // The press itself was a pointer event at the place the page shows on screen, not a call on the button.
        if (pressed) Assert.NotEmpty(asked);
    }
}
