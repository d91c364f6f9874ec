using System.Globalization;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Tarvelo.LocalServices.Control;
using Tarvelo.LocalServices.Files;
using Tarvelo.LocalServices.Geocoding;
using Tarvelo.LocalServices.Images;
using Tarvelo.LocalServices.Operator;
using Tarvelo.LocalServices.Tiles;
using Tarvelo.LocalServices.Pages;
using Tarvelo.LocalServices.Site;
using Tarvelo.LocalServices.Positioning;
using Tarvelo.LocalServices.Photos;

namespace Tarvelo.LocalServices;

/// <summary>
/// The local services on 127.0.0.1: the package file host under "/res/", the operator API, the reverse
/// geocoder, the images, the map tiles, the positioning service and the photo site, each a <see cref="ServiceRoute"/> run through the one <see cref="FaultMiddleware"/>;
/// when asked for, the fault control under "/_control/". Beside it, the photo FTP server (<see cref="Ftp"/>). Start it in-process with <see cref="StartAsync"/>; it accepts connections once
/// that returns.
/// </summary>
public sealed class LocalServicesHost : IAsyncDisposable
{
    private readonly WebApplication mApp;

    private LocalServicesHost(WebApplication app, string baseUrl, FaultPlan? faults, OperatorApi operatorApi, IReadOnlyList<ServiceRoute> routes)
    {
        mApp = app;
        Routes = routes;
        OperatorApi = operatorApi;
        BaseUrl = baseUrl;
        Faults = faults;
    }

    /// <summary>"http://127.0.0.1:PORT", without a trailing slash.</summary>
    public string BaseUrl { get; }

    public int Port => new Uri(BaseUrl).Port;

    /// <summary>Base URL of the package tree ("{BaseUrl}/res").</summary>
    public string PackagesUrl => BaseUrl + PackageFileHost.Prefix.TrimEnd('/');

    /// <summary>The operator API under "/admin-api/".</summary>
    public OperatorApi OperatorApi { get; }

    /// <summary>The reverse geocoder under "/reverse_geocoding/v3/", with the keys it accepts.</summary>
    public ReverseGeocoder Geocoder { get; private init; } = null!;

    /// <summary>The cover and gallery images under "/img/".</summary>
    public ImageHost Images { get; private init; } = null!;

    /// <summary>The advert pages under "/pages/".</summary>
    public PageHost Pages { get; private init; } = null!;

    /// <summary>The street tiles under "/onlinelabel/" and the satellite tiles under "/it/".</summary>
    public TileHost Tiles { get; private init; } = null!;

    /// <summary>The user agreement, privacy policy and about page at their fixed paths.</summary>
    public SiteHost Site { get; private init; } = null!;
    /// <summary>The positioning service under "/cls/", with its keys and site maps.</summary>
    public PositioningService Positioning { get; private init; } = null!;

    /// <summary>The positioning service's address ("{BaseUrl}/cls"), as clients are configured with it.</summary>
    public string ClsAddress => BaseUrl + PositioningService.Prefix.TrimEnd('/');
    /// <summary>The photo FTP server; null when the services have no data folder.</summary>
    public PhotoFtpServer? Ftp { get; private init; }

    /// <summary>"127.0.0.1:PORT" of the photo FTP server; empty when it does not run.</summary>
    public string FtpHost => Ftp?.Host ?? "";

    /// <summary>Base address of the uploaded photos ("{BaseUrl}/VELQIR/"); a photo's link is this and its name.</summary>
    public string PhotosUrl => BaseUrl + PhotoSite.Prefix;

    /// <summary>The services by path prefix, each reached through the fault middleware.</summary>
    public IReadOnlyList<ServiceRoute> Routes { get; }

    /// <summary>The fault plan behind "/_control/"; null unless control was enabled.</summary>
    public FaultPlan? Faults { get; }

    public static async Task<LocalServicesHost> StartAsync(LocalServicesOptions options, CancellationToken cancel = default)
    {
        if (string.IsNullOrEmpty(options.PackagesRoot)) throw new ArgumentException("A package folder is required", nameof(options));
        var packages = Path.GetFullPath(options.PackagesRoot);
        Directory.CreateDirectory(packages);
        if (!string.IsNullOrEmpty(options.DataRoot))
        {
            // The services' own state (accounts, sessions) is for this user only.
            if (OperatingSystem.IsWindows()) Directory.CreateDirectory(options.DataRoot);
            else Directory.CreateDirectory(options.DataRoot, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            ContentRootPath = AppContext.BaseDirectory,
            Args = [],
        });
        builder.Logging.ClearProviders();
        builder.Logging.AddSimpleConsole().SetMinimumLevel(LogLevel.Warning);
        builder.Services.Configure<ConsoleLifetimeOptions>(o => o.SuppressStatusMessages = true);
        builder.WebHost.UseKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxConcurrentConnections = null;
            k.Limits.MinRequestBodyDataRate = new Microsoft.AspNetCore.Server.Kestrel.Core.MinDataRate(240, options.BodyGrace);
            k.Listen(IPAddress.Loopback, options.Port);
        });

        var app = builder.Build();
        var faults = options.EnableControl ? new FaultPlan() : null;
        var content = options.ContentRoot ?? CatalogueSeed.FindRepositoryContent();
        var operatorApi = new OperatorApi(options.DataRoot, content, options.Operator);
        var images = new ImageHost(content);
        var pages = new PageHost(content);
        var site = new SiteHost(content);
        var geocoder = new ReverseGeocoder(options.Geocoder.WithGeneratedKeys());
        var tiles = new TileHost();
        var log = options.Log ?? Console.WriteLine;
        var positioningSettings = PositioningSettings.LoadOrCreate(options.DataRoot, options.Positioning);
        var mapsRoot = options.MapsRoot ?? (content is null ? null : Path.Combine(content, "builtin", "world"));
        var maps = mapsRoot is null ? new Dictionary<string, SiteMap>() : SiteMapReader.ReadFolder(mapsRoot, log);
        var positioning = new PositioningService(positioningSettings, maps, log);
        var photoRoot = string.IsNullOrEmpty(options.DataRoot) ? null : Path.Combine(Path.GetFullPath(options.DataRoot), "photos");
        // Every service is a row here; the dispatcher runs each through the fault middleware.
        ServiceRoute[] routes =
        [
            new(PackageFileHost.Prefix, new PackageFileHost(packages).HandleAsync),
            new(OperatorApi.Prefix, operatorApi.HandleAsync),
            new(ReverseGeocoder.Prefix, geocoder.HandleAsync, QueryIsSecret: true),
            new(ImageHost.Prefix, images.HandleAsync),
            new(TileHost.StreetPrefix, tiles.HandleStreetAsync),
            new(TileHost.SatellitePrefix, tiles.HandleSatelliteAsync),
            new(PageHost.Prefix, pages.HandleAsync),
            .. SiteHost.Paths.Select(p => new ServiceRoute(p, site.HandleAsync)),
            new(PositioningService.Prefix, positioning.HandleAsync),
            new(PhotoSite.Prefix, new PhotoSite(photoRoot).HandleAsync),
        ];
        var unknown = new ServiceRoute("/", ctx =>
        {
            ctx.Response.StatusCode = StatusCodes.Status404NotFound;
            return Task.CompletedTask;
        });
        var middleware = new FaultMiddleware(faults);
        var control = faults is null ? null : new ControlEndpoint(faults);
        var operatorControl = faults is null ? null : new OperatorControl(operatorApi);
        app.Run(ctx =>
        {
            var path = ctx.Request.Path.Value ?? "";
            // The control itself is never faulted, or a lasting fault could not be reset.
            if (operatorControl is not null && path.StartsWith(OperatorControl.Prefix, StringComparison.Ordinal)) return operatorControl.HandleAsync(ctx);
            if (control is not null && path.StartsWith(ControlEndpoint.Prefix, StringComparison.Ordinal)) return control.HandleAsync(ctx);
            var route = Array.Find(routes, r => path.StartsWith(r.Prefix, StringComparison.Ordinal)) ?? unknown;
            return middleware.RunAsync(ctx, route);
        });
        PhotoFtpServer? ftp = null;
        try
        {
            if (photoRoot is not null) ftp = await PhotoFtpServer.StartAsync(options.Ftp, photoRoot, faults, cancel).ConfigureAwait(false);
            await app.StartAsync(cancel).ConfigureAwait(false);
        }
        catch
        {
            if (ftp is not null) await ftp.DisposeAsync().ConfigureAwait(false);
            await app.DisposeAsync().ConfigureAwait(false);
            operatorApi.Dispose();
            throw;
        }

        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault()
            ?? throw new InvalidOperationException("The server reported no address");
        var port = new Uri(address.Replace("[::]", "127.0.0.1", StringComparison.Ordinal)).Port;
        return new LocalServicesHost(app, "http://127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture), faults, operatorApi, routes) { Geocoder = geocoder, Images = images, Pages = pages, Site = site, Positioning = positioning, Ftp = ftp, Tiles = tiles };
    }

    /// <summary>Completes when the host is asked to stop (Ctrl+C, SIGTERM, or <see cref="StopAsync"/>).</summary>
    public Task WaitForShutdownAsync() => mApp.WaitForShutdownAsync();

    public Task StopAsync() => mApp.StopAsync();

    public async ValueTask DisposeAsync()
    {
        await mApp.StopAsync().ConfigureAwait(false);
        await mApp.DisposeAsync().ConfigureAwait(false);
        if (Ftp is not null) await Ftp.DisposeAsync().ConfigureAwait(false);
        OperatorApi.Dispose();
    }
}
