using Tarvelo.LocalServices;

namespace Tarvelo.Packages.Tests;

/// <summary>One real file host on loopback for the whole test run, serving a temporary package tree.</summary>
internal static class FileServer
{
    public static readonly string Root = Path.Combine(Path.GetTempPath(), "tarvelo-pkg-server-" + Guid.NewGuid().ToString("N"));

    private static readonly Lazy<LocalServicesHost> sHost = new(() =>
    {
        Directory.CreateDirectory(Root);
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try
            {
                Directory.Delete(Root, recursive: true);
            }
            catch (IOException)
            {
                // Litter in the temp folder at worst.
            }
        };
        return LocalServicesHost.StartAsync(new LocalServicesOptions { PackagesRoot = Root, EnableControl = true }).GetAwaiter().GetResult();
    });

    private static readonly HttpClient sClient = new();

    public static LocalServicesHost Host => sHost.Value;

    public static string Url(string relative) => Host.PackagesUrl + "/" + relative;

    /// <summary>Writes a file into the served tree and returns its bytes.</summary>
    public static byte[] Put(string relative, byte[] content)
    {
        var path = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, content);
        return content;
    }

    public static byte[] Put(string relative, int size, int seed = 1)
    {
        var bytes = new byte[size];
        new Random(seed).NextBytes(bytes);
        return Put(relative, bytes);
    }

    /// <summary>Adds a fault through the control endpoint, e.g. "cut?after=100&amp;path=a.bin".</summary>
    public static void Control(string action)
    {
        using var res = sClient.PostAsync($"{Host.BaseUrl}/_control/{action}", null).GetAwaiter().GetResult();
        res.EnsureSuccessStatusCode();
    }

    public static Tarvelo.LocalServices.Control.RequestRecord[] Requests() => Host.Faults!.Snapshot().log;

    public static int MaxInFlight => Host.Faults!.Snapshot().maxInFlight;
}
