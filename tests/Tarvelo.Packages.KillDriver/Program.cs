/*
 * Runs one package update in a process of its own, which a caller can kill midway. The profile
 * file and the fixed version are written before the host starts, so they are in place when the
 * package manager initialises; the host is then stepped until the update ends. A finished run
 * exits with 0 even if the update failed, so callers must read the text after DONE.
 */
using System.Text.Json;
using OrvexManager;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Hosting;
using Tarvelo.Packages.KillDriver;

// usage: Tarvelo.Packages.KillDriver PERSISTENT BUILTIN URL PROJECT VERSION
// Updates PROJECT to VERSION from the file host at URL and prints "DONE" and the request's error.
if (args.Length != 5)
{
    Console.Error.WriteLine("usage: Tarvelo.Packages.KillDriver PERSISTENT BUILTIN URL PROJECT VERSION");
    return 2;
}
var (persistent, builtIn, url, project, version) = (args[0], args[1], args[2], args[3], args[4]);
Directory.CreateDirectory(builtIn);
// IncludeFields is needed for public fields, which the serializer skips by default.
File.WriteAllText(Path.Combine(builtIn, OrvexConst.profile_setting),
    JsonSerializer.Serialize(new ProfileConfig { profiles = [new Profile { url = url, updateModel = UpdateMode.UPDATE }] }, new JsonSerializerOptions { IncludeFields = true }));
FixedVersionSource.Version = version;
using var host = new HeadlessHost(new EngineOptions { PersistentDataPath = persistent, BuiltInDataPath = builtIn, EchoLogToConsole = false });
host.Step();
AssetBundleManager.SetGetProjectVersion<FixedVersionSource>();
host.StepUntilRealtime(() => AssetBundleManager.isInited, TimeSpan.FromSeconds(30), "initialisation");
var request = AssetBundleManager.UpdateOrDownloadRes(project)!;
host.StepUntilRealtime(() => request.isDone, TimeSpan.FromSeconds(120), "update");
Console.WriteLine("DONE " + request.error);
return 0;
