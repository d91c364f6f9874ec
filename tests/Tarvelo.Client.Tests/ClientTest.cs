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
}
