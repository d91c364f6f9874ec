/*
 * Runs the photo FTP server inside a service container of its own. StartAsync is the only way to
 * get an instance: it settles the account, prepares the folder, registers the services, then
 * starts the host and waits for the listener to report its port. From then on logins are checked
 * by PhotoAccount, commands pass through FtpFaultMiddleware, and file work goes to a
 * PhotoFileSystem, all reading the same settings and fault objects. The instance owns the
 * container and the host until DisposeAsync.
 */
using System.Globalization;
using System.Net;
using FubarDev.FtpServer;
using FubarDev.FtpServer.AccountManagement;
using FubarDev.FtpServer.Commands;
using FubarDev.FtpServer.FileSystem;
using FubarDev.FtpServer.Localization;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Tarvelo.LocalServices.Control;

namespace Tarvelo.LocalServices.Photos;

/// <summary>
/// The FTP server photos are uploaded to, on 127.0.0.1 with passive data connections on loopback: one
/// account, one flat folder (<see cref="PhotoFileSystem"/>), at most <see cref="FtpSettings.MaxConnections"/>
/// connections, idle ones closed.
/// </summary>
public sealed class PhotoFtpServer : IAsyncDisposable
{
    private readonly ServiceProvider mServices;
    private readonly IFtpServerHost mHost;

    private PhotoFtpServer(ServiceProvider services, IFtpServerHost host, FtpSettings settings, string root, int port)
    {
        mServices = services;
        mHost = host;
        Settings = settings;
        Root = root;
        Port = port;
    }

    /// <summary>The settings in force, with the account filled in.</summary>
    public FtpSettings Settings { get; }

    public string Root { get; }

    /// <summary>
    /// The port the listener reported, so it holds the real number even where Settings.Port is 0.
    /// </summary>
    public int Port { get; }

    /// <summary>"127.0.0.1:PORT", as an uploader's host setting reads it.</summary>
    public string Host => "127.0.0.1:" + Port.ToString(CultureInfo.InvariantCulture);

    internal static async Task<PhotoFtpServer> StartAsync(FtpSettings settings, string root, FaultPlan? plan, CancellationToken cancel)
    {
        // Done once, before anything reads the settings: PhotoAccount checks logins against this
        // same instance, so the Settings a caller sees carry the generated password that works.
        settings = settings.WithGeneratedAccount();
        // The owner-only mode applies to folders created here; an existing folder keeps the mode
        // it has.
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(root);
        else Directory.CreateDirectory(root, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);

        // The library reports a port it cannot bind only to its log and never starts; a taken port fails here at once.
        if (settings.Port != 0) EnsureFree(settings.Port);

        var services = new ServiceCollection();
        // The library's own log would carry commands verbatim (PASS among them): warnings only, never traces.
        services.AddLogging(l => l.AddSimpleConsole().SetMinimumLevel(LogLevel.Warning));
        services.AddFtpServer(b => b.EnableIdleCheck());
        services.Configure<FtpServerOptions>(o =>
        {
            o.ServerAddress = IPAddress.Loopback.ToString();
            o.Port = settings.Port;
            o.MaxActiveConnections = settings.MaxConnections;
            // A quarter of the idle timeout, kept within 100 ms to 5 s: 60 s gives 15 s, cut to 5
            // s; 2 s gives 500 ms.
            o.ConnectionInactivityCheckInterval = TimeSpan.FromMilliseconds(Math.Clamp(settings.IdleTimeout.TotalMilliseconds / 4, 100, 5000));
        });
        services.Configure<FtpConnectionOptions>(o => o.InactivityTimeout = settings.IdleTimeout);
        services.Configure<SimplePasvOptions>(o => o.PublicAddress = IPAddress.Loopback);
        services.AddSingleton(settings);
        services.AddSingleton(new PhotoFolder(root));
        services.AddSingleton(new FtpFaults(plan));
        // Registered after AddFtpServer, because the container resolves a single service to its
        // last registration.
        services.AddSingleton<IFtpCatalogLoader, InvariantCatalogLoader>();
        services.AddSingleton<IMembershipProvider, PhotoAccount>();
        // Scoped because it takes the connection accessor: the file system finds a planned cut by
        // its own connection.
        services.AddScoped<IFileSystemClassFactory, PhotoFileSystemFactory>();
        services.AddSingleton<IFtpCommandMiddleware, FtpFaultMiddleware>();
        var provider = services.BuildServiceProvider();

        var server = provider.GetRequiredService<IFtpServer>();
        var started = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Subscribed before the host starts, or the event could pass unseen and the wait below
        // would time out.
        server.ListenerStarted += (_, e) => started.TrySetResult(e.Port);
        var host = provider.GetRequiredService<IFtpServerHost>();
        try
        {
            await host.StartAsync(cancel).ConfigureAwait(false);
            var port = await started.Task.WaitAsync(TimeSpan.FromSeconds(30), cancel).ConfigureAwait(false);
            return new PhotoFtpServer(provider, host, settings, root, port);
        }
        catch
        {
            // No instance exists yet to own the container, so a failed, cancelled or timed-out
            // start releases it here.
            await provider.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    /// <summary>
    /// Binds the port briefly and releases it, so the server can take it afterwards.
    /// </summary>
    private static void EnsureFree(int port)
    {
        var probe = new System.Net.Sockets.TcpListener(IPAddress.Loopback, port);
        try
        {
            probe.Start();
        }
        catch (System.Net.Sockets.SocketException e)
        {
            throw new IOException($"the FTP port {port.ToString(CultureInfo.InvariantCulture)} on 127.0.0.1 is not free", e);
        }
        finally
        {
            probe.Stop();
        }
    }

    public async ValueTask DisposeAsync()
    {
        // The host stops before the container that supplied its services is disposed.
        await mHost.StopAsync(CancellationToken.None).ConfigureAwait(false);
        await mServices.DisposeAsync().ConfigureAwait(false);
    }
}
