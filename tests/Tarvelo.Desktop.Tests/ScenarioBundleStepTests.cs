/*
 * Writes a real bundle file into a temporary project folder, loads it into the in-process engine
 * and plays a one-line scenario to see which answer the step prints. Load and Play work on the
 * same running host, so a bundle the test leaves loaded is still there when the step looks. Play
 * steps that host until the runner has a verdict, then returns the text collected in mOut.
 */
using Tarvelo.Engine.Assets;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Hosting;

namespace Tarvelo.Desktop.Tests;

/// <summary>expect-no-bundles, in-process on a headless engine, with a bundle loaded from a project's folder.</summary>
[Collection(InProcessEngine.Name)]
public sealed class ScenarioBundleStepTests : IDisposable
{
    private readonly HeadlessHost mHost = new(new EngineOptions { EchoLogToConsole = false });
    private readonly string mRoot = Path.Combine(Path.GetTempPath(), "tarvelo-bundle-step-" + Guid.NewGuid().ToString("N"));
    private readonly StringWriter mOut = new();

    public ScenarioBundleStepTests()
    {
        mHost.Step();
        Directory.CreateDirectory(Path.Combine(mRoot, "Demo01"));
        Directory.CreateDirectory(Path.Combine(mRoot, "Demo01_MR"));
    }

    public void Dispose()
    {
        // Two of the three cases end with their bundle still loaded, so it is unloaded here, while
        // the engine still runs and before its file is deleted.
        AssetBundle.UnloadAllAssetBundles(true);
        mHost.Dispose();
        Directory.Delete(mRoot, recursive: true);
    }

    // A one-texture bundle file in the named project folder, loaded.
    private AssetBundle Load(string project)
    {
        var builder = new AssetBundleBuilder("prefabs");
        builder.Add(new Texture2D(2, 2) { name = "dot" });
        var path = Path.Combine(mRoot, project, "prefabs.ab");
        File.WriteAllBytes(path, builder.Build());
        return AssetBundle.LoadFromFile(path) ?? throw new InvalidOperationException("the bundle did not load");
    }

    private string Play(string script)
    {
        var runner = ScenarioRunner.Start(ScenarioScript.Parse(script), mOut, null);
        // Passed stays null until the scenario has ended, and the runner only gets on while the
        // host is stepped.
        mHost.StepUntil(() => runner.Passed is not null, 5000, "the scenario's end");
        return mOut.ToString().ReplaceLineEndings("\n");
    }

    [Theory]
    [InlineData("Demo01", false, "FAIL")] // left loaded
    [InlineData("Demo01", true, "ok")] // unloaded at the return
    [InlineData("Demo01_MR", false, "ok")] // another project whose name only begins alike
    public void Only_a_bundle_still_loaded_from_the_project_s_folder_fails_the_step(string folder, bool unload, string answer)
    {
        var bundle = Load(folder);
        if (unload) bundle.Unload(true);

        var output = Play("expect-no-bundles Demo01 0.2\n");

        // Only the start is compared, because a failing line goes on with its reason.
        Assert.StartsWith(answer + " expect-no-bundles Demo01 0.2", output);
        if (answer == "FAIL") Assert.Contains("bundles of Demo01 still loaded: " + Path.Combine(mRoot, "Demo01", "prefabs.ab"), output);
    }
}
