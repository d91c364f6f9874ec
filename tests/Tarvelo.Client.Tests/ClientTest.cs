using Tarvelo.Client.App;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Hosting;

namespace Tarvelo.Client.Tests;

/// <summary>
/// Base for client tests: a fresh headless host per test, stepped past its zero-length first frame, with its
/// data folders in a temporary folder that is removed afterwards.
/// </summary>
public abstract class ClientTest : IDisposable
{
    protected readonly HeadlessHost Host;
    protected readonly string TempRoot;

    protected ClientTest(bool hasDisplay = false)
    {
        TempRoot = Path.Combine(Path.GetTempPath(), "tarvelo-client-tests", Guid.NewGuid().ToString("N"));
        Host = new HeadlessHost(new EngineOptions
        {
            EchoLogToConsole = false,
            PersistentDataPath = Path.Combine(TempRoot, "persistent"),
            PreferencesFile = Path.Combine(TempRoot, "prefs.json"),
            HasDisplay = hasDisplay,
        });
        Host.Step();
    }

    public void Dispose()
    {
        TearDown();
        Host.Dispose();
        try
        {
            if (Directory.Exists(TempRoot)) Directory.Delete(TempRoot, true);
        }
        catch (IOException)
        {
        }
    }

    protected virtual void TearDown() { }

    protected IEnumerable<string> Lines(LogType type) => Host.LogTexts(type);

    /// <summary>
    /// The app's boot table without its start-up page and version source: a test opens the pages it needs and
    /// installs the source it tests.
    /// </summary>
    protected static GameManagerSteps TestSteps => ClientStartup.CreateSteps() with
    {
        InstallProjectVersionSource = static () => { },
        OpenStartupPage = static () => { },
    };

    /// <summary>Places the root component as the app does, with <see cref="TestSteps"/> unless told otherwise.</summary>
    protected static GameManager BuildRoot(ClientSettings? settings = null, GameManagerSteps? steps = null) =>
        ClientStartup.BuildFirstScene(settings ?? new ClientSettings(), steps ?? TestSteps);
}
