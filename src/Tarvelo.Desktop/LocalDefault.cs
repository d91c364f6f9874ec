using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Tarvelo.Client.App;
using Tarvelo.LocalServices;
using Tarvelo.LocalServices.Files;
using Tarvelo.LocalServices.Geocoding;
using Tarvelo.LocalServices.Operator;
using Tarvelo.LocalServices.Positioning;
using Tarvelo.LocalServices.Photos;
using Tarvelo.PackTool;
using Tarvelo.PackTool.Packages;

namespace Tarvelo.Desktop;

/// <summary>
/// The servers that start with the app when no other server is named: the demo content packed from the
/// repository's content folder, and the local services on free loopback ports serving it.
/// </summary>
internal sealed class LocalDefault : IAsyncDisposable
{
    /// <summary>
    /// Version "MainArt" is published under on the local server: this build's own version, because the app asks
    /// for its main content project at the application's version.
    /// </summary>
    public static string ContentVersion { get; } = Tarvelo.Engine.Core.Application.VersionOf(typeof(LocalDefault).Assembly);

    private const string StampFile = "content.stamp";
    private const string PortFile = "port.txt";

    private readonly Task<LocalServicesHost> mStart;
    private readonly SmsInbox mSms;

    private LocalDefault(Task<LocalServicesHost> start, int port, SmsInbox sms)
    {
        mStart = start;
        mSms = sms;
        BaseUrl = "http://127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>"127.0.0.1:PORT" of the photo FTP server once the services are up; empty before.</summary>
    public string FtpHost => mStart.IsCompletedSuccessfully ? mStart.Result.FtpHost : "";

    /// <summary>Completes once the services take requests; faults with the reason when they could not start.</summary>
    public Task Ready => mStart;

    /// <summary>The last SMS code the local server issued for <paramref name="mobile"/>, or null.</summary>
    public string? SmsCode(string mobile) => mSms.LastCode(mobile);

    /// <summary>"http://127.0.0.1:PORT", known before the services are up.</summary>
    public string BaseUrl { get; }

    public string PackagesUrl => BaseUrl + PackageFileHost.Prefix.TrimEnd('/');

    /// <summary>
    /// The local default's own folder: beside the persistent data folder, never inside it, because clearing the
    /// cache empties that folder and the services' accounts and content must outlive it.
    /// </summary>
    public static string FolderFor(string persistentDataPath) =>
        Path.TrimEndingDirectorySeparator(Path.GetFullPath(persistentDataPath)) + "-local";

    public static string BuiltInFolder(string folder) => Path.Combine(folder, "builtin");

    private static string PackagesFolder(string folder) => Path.Combine(folder, "packages");

    /// <summary>The repository's content folder, found upwards from the program; null when the program runs elsewhere.</summary>
    public static string? FindContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var content = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(dir.FullName, "Tarvelo.sln")) && Directory.Exists(content)) return content;
        }
        return null;
    }

    /// <summary>
    /// Packs the content into <paramref name="folder"/> unless the last pack was of the same sources. Runs the
    /// pack tool's own engine, so it must finish before the app's host exists.
    /// </summary>
    /// <exception cref="InvalidOperationException">The pack failed.</exception>
    public static void BuildContent(string content, string folder, TextWriter log)
    {
        var stamp = Stamp(content);
        var stampPath = Path.Combine(folder, StampFile);
        if (File.Exists(stampPath) && File.ReadAllText(stampPath) == stamp) return;
        // Two runs starting together on the same data folder pack one after the other.
        Directory.CreateDirectory(folder);
        using var held = Lock(Path.Combine(folder, "content.lock"));
        if (File.Exists(stampPath) && File.ReadAllText(stampPath) == stamp) return;
        var builtIn = BuiltInFolder(folder);
        var packages = PackagesFolder(folder);
        if (Directory.Exists(builtIn)) Directory.Delete(builtIn, recursive: true);
        if (Directory.Exists(packages)) Directory.Delete(packages, recursive: true);
        log.WriteLine("packing the demo content into " + folder);
        DemoContent.Publish(content, builtIn, packages, ContentVersion, PackCommand.DefaultPlatform(), log);
        File.WriteAllText(stampPath, stamp);
    }

    /// <summary>Where the experiences' content projects live, one folder each, named after the project.</summary>
    public static string ExperiencesFolder(string content) => DemoContent.ExperiencesFolder(content);

    /// <inheritdoc cref="DemoContent.PublishedExperiences"/>
    public static IReadOnlyList<(string source, string version)> PublishedExperiences(string content, TextWriter log) =>
        DemoContent.PublishedExperiences(content, log);

    private static FileStream Lock(string path)
    {
        var until = DateTime.UtcNow + TimeSpan.FromMinutes(2);
        while (true)
        {
            try
            {
                return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException) when (DateTime.UtcNow < until)
            {
                Thread.Sleep(100);
            }
        }
    }

    // Every source file's path, size and time: a changed, added or removed file packs again.
    private static string Stamp(string content)
    {
        var lines = Directory.EnumerateFiles(content, "*", SearchOption.AllDirectories)
            .Order(StringComparer.Ordinal)
            .Select(f =>
            {
                var info = new FileInfo(f);
                return string.Join('\t', Path.GetRelativePath(content, f), info.Length.ToString(CultureInfo.InvariantCulture),
                    info.LastWriteTimeUtc.Ticks.ToString(CultureInfo.InvariantCulture));
            });
        return string.Join('\n', lines);
    }

    /// <summary>
    /// Generates the secrets the client and the services share when the settings have none, keeping them in the
    /// settings file (the keys never appear in a log).
    /// </summary>
    public static void EnsureSecrets(string settingsPath)
    {
        var saved = ClientSettings.Load(settingsPath);
        var changed = false;
        string Fill(string value, Func<string> make)
        {
            if (!string.IsNullOrEmpty(value)) return value;
            changed = true;
            return make();
        }
        saved.mapService.ak = Fill(saved.mapService.ak, GeocoderSettings.NewKey);
        saved.mapService.sk = Fill(saved.mapService.sk, GeocoderSettings.NewKey);
        // The positioning service's key pair and app id: lowercase hex of 32, 64 and 32 characters.
        saved.positioning.apiKey = Fill(saved.positioning.apiKey, () => PositioningSettings.NewHex(32));
        saved.positioning.apiSecret = Fill(saved.positioning.apiSecret, () => PositioningSettings.NewHex(64));
        saved.positioning.clsAppId = Fill(saved.positioning.clsAppId, () => PositioningSettings.NewHex(32));
        saved.upload.ftpUser = Fill(saved.upload.ftpUser, () => new FtpSettings().WithGeneratedAccount().User);
        saved.upload.ftpPassword = Fill(saved.upload.ftpPassword, FtpSettings.NewPassword);
        if (changed) SettingsFile.Write(settingsPath, saved);
    }

    /// <summary>
    /// Starts the services in the background and points <paramref name="settings"/> at them at once, so that the
    /// window and the splash page open while the services come up; <see cref="Ready"/> tells when they take
    /// requests. They serve on the port of the last run when it is still free (so that addresses the client
    /// cached, such as cover pictures, stay valid), else on a free port chosen now.
    /// </summary>
    /// <param name="console">Where the line a person reads goes for each SMS code; the process console when null.</param>
    public static LocalDefault Start(string folder, string content, ClientSettings settings, TextWriter? console = null)
    {
        console ??= Console.Out;
        var sms = new SmsInbox();
        var portFile = Path.Combine(folder, PortFile);
        var last = ReadPort(portFile);
        var port = last != 0 && IsFree(last) ? last : FreePort();
        if (port != last)
        {
            Directory.CreateDirectory(folder);
            File.WriteAllText(portFile, port.ToString(CultureInfo.InvariantCulture));
        }
        // Read before the start so that the services and the client agree on the keys whatever runs first.
        var geocoder = new GeocoderSettings { ak = settings.mapService.ak, sk = settings.mapService.sk };
        var positioning = new PositioningSettings
        {
            apiKey = settings.positioning.apiKey, apiSecret = settings.positioning.apiSecret, appId = settings.positioning.clsAppId,
        };
        // The FTP server takes any free port; the client's upload host is filled in once it listens.
        var ftp = new FtpSettings { User = settings.upload.ftpUser, Password = settings.upload.ftpPassword };
        // Building the web host is slow synchronous work too, so all of it leaves this thread.
        var start = Task.Run(() => StartHostAsync(folder, content, geocoder, positioning, ftp, sms, console, port));
        var local = new LocalDefault(start, port, sms);
        local.PointSettingsHere(settings);
        return local;
    }

    /// <summary>
    /// Makes the client talk to these services: the operator server, the package file host, the map web services, the tile hosts, the
    /// positioning service, the photo FTP server and the photo site, and the operator's documents unless the
    /// settings name their own.
    /// </summary>
    public void PointSettingsHere(ClientSettings settings)
    {
        settings.server = BaseUrl;
        settings.packagesUrl = PackagesUrl;
        settings.mapService.webApiUrl = BaseUrl;
        settings.mapService.streetTileUrl = BaseUrl;
        settings.mapService.satelliteTileUrl = BaseUrl;
        var account = settings.account;
        if (string.IsNullOrEmpty(account.userAgreementUrl)) account.userAgreementUrl = BaseUrl + "/useragreement.html";
        if (string.IsNullOrEmpty(account.privacyPolicyUrl)) account.privacyPolicyUrl = BaseUrl + "/privacy.html";
        if (string.IsNullOrEmpty(account.homePageUrl)) account.homePageUrl = BaseUrl + "/about.html";
        settings.positioning.clsAddress = BaseUrl + PositioningService.Prefix.TrimEnd('/');
        settings.upload.photoBaseUrl = BaseUrl + PhotoSite.Prefix;
        // The FTP port is known once the services listen, well before anyone uploads.
        var upload = settings.upload;
        mStart.ContinueWith(t => upload.ftpHost = t.Result.FtpHost, CancellationToken.None,
            TaskContinuationOptions.OnlyOnRanToCompletion | TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    /// <summary><see cref="Start"/>, finishing once the services take requests.</summary>
    public static async Task<LocalDefault> StartAsync(string folder, string content, ClientSettings settings, TextWriter? console = null)
    {
        var local = Start(folder, content, settings, console);
        await local.Ready.ConfigureAwait(false);
        return local;
    }

    private static bool IsFree(int port)
    {
        var probe = new TcpListener(IPAddress.Loopback, port);
        try
        {
            probe.Start();
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
        finally
        {
            probe.Stop();
        }
    }

    // A port the kernel hands out for port-0 binds and outgoing connections could be taken by any of those
    // between this choice and the host's bind, which starts later. Where the system names that range, the
    // port is chosen below it, so only another explicit choice could clash.
    private static int FreePort()
    {
        if (EphemeralStart() is int start && start > FirstChosenPort + 100)
        {
            for (var i = 0; i < 50; i++)
            {
                var port = Random.Shared.Next(FirstChosenPort, start);
                if (IsFree(port)) return port;
            }
        }
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        try
        {
            return ((IPEndPoint)probe.LocalEndpoint).Port;
        }
        finally
        {
            probe.Stop();
        }
    }

    private const int FirstChosenPort = 20000;

    private static int? EphemeralStart()
    {
        try
        {
            var words = File.ReadAllText("/proc/sys/net/ipv4/ip_local_port_range").Split((char[])['\t', ' ', '\n'], StringSplitOptions.RemoveEmptyEntries);
            return words.Length > 0 && int.TryParse(words[0], NumberStyles.None, CultureInfo.InvariantCulture, out var start) ? start : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static int ReadPort(string path)
    {
        try
        {
            return File.Exists(path) && int.TryParse(File.ReadAllText(path).Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var port)
                && port is > 1023 and < 65536 ? port : 0;
        }
        catch (IOException)
        {
            return 0;
        }
    }

    private static Task<LocalServicesHost> StartHostAsync(string folder, string content, GeocoderSettings geocoder,
        PositioningSettings positioning, FtpSettings ftp, SmsInbox sms, TextWriter console, int port) =>
        LocalServicesHost.StartAsync(new LocalServicesOptions
        {
            // The console gets the line a person reads; scenarios read the code from the inbox.
            Operator = new OperatorSettings
            {
                deliverSms = (mobile, code) =>
                {
                    sms.Deliver(mobile, code);
                    lock (console) console.WriteLine(SmsInbox.Line(mobile, code));
                },
            },
            PackagesRoot = PackagesFolder(folder),
            DataRoot = Path.Combine(folder, "services"),
            ContentRoot = content,
            Port = port,
            Geocoder = geocoder,
            Positioning = positioning,
            Log = line =>
            {
                lock (console) console.WriteLine(line);
            },
            Ftp = ftp,
        });

    public async ValueTask DisposeAsync()
    {
        LocalServicesHost host;
        try
        {
            host = await mStart.ConfigureAwait(false);
        }
        catch (Exception)
        {
            return; // whatever stopped the start, nothing runs; the boot already told the user
        }
        await host.DisposeAsync().ConfigureAwait(false);
    }
}
