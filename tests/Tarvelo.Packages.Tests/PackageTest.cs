using System.Text.Json;
using OrvexManager;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Hosting;

namespace Tarvelo.Packages.Tests;

/// <summary>
/// A fresh engine (and so a fresh package) per test, with its own persistent and built-in folders, and the
/// shared file host with its faults cleared.
/// </summary>
public abstract class PackageTest : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    protected readonly HeadlessHost Host;
    protected readonly string Folder = Path.Combine(Path.GetTempPath(), "tarvelo-pkg-" + Guid.NewGuid().ToString("N"));

    protected PackageTest()
    {
        Directory.CreateDirectory(Persistent);
        Directory.CreateDirectory(BuiltIn);
        Host = new HeadlessHost(new EngineOptions
        {
            PersistentDataPath = Persistent,
            BuiltInDataPath = BuiltIn,
            EchoLogToConsole = false,
        });
        Host.Step();
        FileServer.Control("reset");
    }

    protected string Persistent => Path.Combine(Folder, "persistent");
    protected string BuiltIn => Path.Combine(Folder, "builtin");

    /// <summary>A project name no other test uses, so server paths never collide.</summary>
    protected static string NewProject() => "p" + Guid.NewGuid().ToString("N")[..10];

    protected void WriteProfiles(params Profile[] profiles) =>
        File.WriteAllText(Path.Combine(BuiltIn, OrvexConst.profile_setting),
            JsonSerializer.Serialize(new ProfileConfig { profiles = profiles }, new JsonSerializerOptions { IncludeFields = true }));

    /// <summary>A "Default" profile that updates from the shared file host, and an initialised package.</summary>
    protected void InitWithServer(bool useDefaultVersionSource = true)
    {
        WriteProfiles(new Profile { url = FileServer.Host.PackagesUrl, updateModel = UpdateMode.UPDATE, useDefaultGetProjectVersion = useDefaultVersionSource });
        var init = AssetBundleManager.InitializeAsync()!;
        Run(() => init.isDone);
        Assert.Equal("", init.error);
    }

    /// <summary>
    /// Steps frames until the condition holds, letting a little real time pass each frame so that the network
    /// keeps up with the 1/30 s frame clock.
    /// </summary>
    protected void Run(Func<bool> condition, string? what = null)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > Patience) throw new FrameCapExceededException($"{what ?? "condition"} not met within {Patience.TotalSeconds} s");
            Thread.Sleep(3);
            Host.Step();
        }
    }

    protected IEnumerable<string> Logs(LogType type) => Host.LogTexts(type);

    public void Dispose()
    {
        Host.Dispose();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
            // A file still open elsewhere only leaves litter in the temp folder.
        }
    }
}
