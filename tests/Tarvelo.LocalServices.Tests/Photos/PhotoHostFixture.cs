/*
 * Owns one running host with its temporary folder, and hands tests FTP clients, the list of stored
 * files and a way to plan faults. InitializeAsync must finish before anything that reads Host is
 * used.
 */
using FluentFTP;
using Tarvelo.LocalServices.Photos;

namespace Tarvelo.LocalServices.Tests.Photos;

/// <summary>A running host with the photo FTP server (a small size limit, a long idle time) and the control endpoint.</summary>
public sealed class PhotoHostFixture : IAsyncLifetime
{
    public const string User = "uploader";
    public const string Password = "pw-" + "7f3c9a";
    /// <summary>
    /// 64 KiB, or 65,536 bytes: small enough for a test to send a file one byte over it.
    /// </summary>
    public const long Limit = 64 * 1024;

    public string Folder { get; } = Path.Combine(Path.GetTempPath(), "tarvelo-photos-" + Guid.NewGuid().ToString("N"));
    public LocalServicesHost Host { get; private set; } = null!;
    public HttpClient Http { get; } = new();
    /// <summary>
    /// Read from the running server on each call, so it fails until Host is set.
    /// </summary>
    public string Photos => Host.Ftp!.Root;

    public async Task InitializeAsync()
    {
        Host = await LocalServicesHost.StartAsync(new LocalServicesOptions
        {
            PackagesRoot = Path.Combine(Folder, "packages"),
            DataRoot = Path.Combine(Folder, "data"),
            EnableControl = true,
            Ftp = new FtpSettings { User = User, Password = Password, MaxFileBytes = Limit, IdleTimeout = TimeSpan.FromMinutes(5) },
        });
    }

    /// <summary>
    /// Returns a new client that is not yet connected; the caller connects and disposes it. Wrong
    /// credentials therefore show up at Connect, not here.
    /// </summary>
    public FtpClient Client(string user = User, string password = Password)
    {
        var config = new FtpConfig
        {
            DataConnectionType = FtpDataConnectionType.PASV,
            EncryptionMode = FtpEncryptionMode.None,
            ConnectTimeout = 10_000,
            ReadTimeout = 10_000,
            DataConnectionConnectTimeout = 10_000,
            DataConnectionReadTimeout = 10_000,
            RetryAttempts = 1,
        };
        return new FtpClient("127.0.0.1", user, password, Host.Ftp!.Port, config);
    }

    /// <summary>Every file in the photo folder, hidden ones included.</summary>
    public string[] FilesOnDisk() => Directory.GetFileSystemEntries(Photos).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;

    /// <summary>
    /// The action goes into the URL as given, query included, so callers escape its values
    /// themselves. A refused plan throws here rather than leaving a test without its fault.
    /// </summary>
    public async Task Inject(string action)
    {
        using var res = await Http.PostAsync($"{Host.BaseUrl}/_control/{action}", null);
        res.EnsureSuccessStatusCode();
    }

    public async Task DisposeAsync()
    {
        Http.Dispose();
        await Host.DisposeAsync();
        Directory.Delete(Folder, recursive: true);
    }
}
