using System.Text.Json;
using System.Text.Json.Serialization;
using Tarvelo.Platform.Device;

namespace Tarvelo.Client.App;

/// <summary>
/// The client's settings: the root component's settings, the positioning-service defaults, the cipher keys,
/// the device stand-in's answers and the developer switches. Read from a JSON file by the desktop app, which
/// lets its options override single values. Nothing here has a built-in secret.
/// </summary>
public sealed class ClientSettings
{
    /// <summary>Base address of the operator server.</summary>
    public string server { get; set; } = "";

    /// <summary>
    /// When set, the file server every package profile is pointed at (its "/res" tree); empty keeps the
    /// profiles' own addresses. The local default sets it to its own file host.
    /// </summary>
    public string packagesUrl { get; set; } = "";

    public GameMode mode { get; set; } = GameMode.Debug;

    public AppType appType { get; set; } = AppType.App;

    public bool allowNonEifRemote { get; set; }

    /// <summary>Places the developer overlays (log window, FPS label, console) in the first scene.</summary>
    public bool dev { get; set; }

    /// <summary>When set, every engine log line is also appended to this file.</summary>
    public string? logFile { get; set; }

    public PositioningSettings positioning { get; set; } = new();

    /// <summary>The stand-in location service's fix and behaviour.</summary>
    public Tarvelo.Platform.Location.LocationSettings location { get; set; } = new();

    /// <summary>The map provider's web API address and keys.</summary>
    public Kelvane.LBSMap.MapServiceSettings mapService { get; set; } = new();

    public CryptoSettings crypto { get; set; } = new();

    public DeviceSettings device { get; set; } = new();

    public AccountSettings account { get; set; } = new();

    /// <summary>Package ids of the glasses companion app's editions; the glasses button shows when one is installed.</summary>
    public List<string> glassesCompanionPackages { get; set; } = DefaultGlassesCompanionPackages.ToList();

    public static readonly IReadOnlyList<string> DefaultGlassesCompanionPackages =
        ["com.tarvelo.glasses.companion", "com.tarvelo.glasses.companion.cn"];

    /// <summary>The desktop AR stand-in: walking and looking, a camera path, tracking state, device faults, the world folder.</summary>
    public Tarvelo.Platform.Ar.ArSettings ar { get; set; } = new();
    /// <summary>The desktop gallery stand-in: the folder its albums live in.</summary>
    public Tarvelo.Platform.Gallery.GallerySettings gallery { get; set; } = new();
    /// <summary>Where photos are uploaded and linked from.</summary>
    public UploadSettings upload { get; set; } = new();
    /// <summary>The desktop glasses stand-in's video capture: its resolutions, the encoder, a step made to fail.</summary>
    public Tarvelo.Platform.Glasses.GlassesSettings glasses { get; set; } = new();

    /// <summary>Defaults of the cloud positioning service for projects that carry none.</summary>
    public sealed class PositioningSettings
    {
        public string apiKey { get; set; } = "";
        public string apiSecret { get; set; } = "";
        public string clsAddress { get; set; } = "";
        public string clsAppId { get; set; } = "";
    }

    /// <summary>
    /// The store-review account and the operator's documents. The local operator server's settings carry the
    /// review account under the same names and defaults, so the local default agrees without copying and one
    /// settings text configures both.
    /// </summary>
    public sealed class AccountSettings
    {
        public string reviewMobile { get; set; } = "19900000000";
        public int reviewUserId { get; set; } = 1;

        /// <summary>The user agreement, opened from the consent, login and account pages; empty opens nothing.</summary>
        public string userAgreementUrl { get; set; } = "";

        /// <summary>The privacy policy, opened from the same pages.</summary>
        public string privacyPolicyUrl { get; set; } = "";

        /// <summary>The operator's home page ("about us" on the account page).</summary>
        public string homePageUrl { get; set; } = "";

        /// <summary>The code field's grey hint on the login page; never sent as a code.</summary>
        public string codeHint { get; set; } = "";
    }

    /// <summary>
    /// The photo upload: the FTP server ("host[:port]"), its account, the photo site's base address (absolute
    /// http or https, its path ending in "/"; a photo's link is this and its file name) and the encryption
    /// ("auto": TLS when the server offers it; "none"; "explicit": TLS or fail). No defaults: nothing is built in.
    /// </summary>
    public sealed class UploadSettings
    {
        public string ftpHost { get; set; } = "";
        public string ftpUser { get; set; } = "";
        public string ftpPassword { get; set; } = "";
        public string photoBaseUrl { get; set; } = "";
        public string ftpEncryption { get; set; } = "auto";
    }

    /// <summary>Keys of the cipher helpers: AES key and IV as text, RSA as PEM.</summary>
    public sealed class CryptoSettings
    {
        public string aesKey { get; set; } = "";
        public string aesIV { get; set; } = "";
        public string rsaPublicKeyPem { get; set; } = "";
        public string rsaPrivateKeyPem { get; set; } = "";
    }

    public static readonly JsonSerializerOptions JsonOptions = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        WriteIndented = true,
        // Permission states read "ask", "granted", "denied", "denied-for-good"; other enums by name ("Release", "MR").
        Converters =
        {
            new JsonStringEnumConverter<PermissionState>(JsonNamingPolicy.KebabCaseLower, allowIntegerValues: false),
            new JsonStringEnumConverter(),
        },
    };

    /// <summary>
    /// Reads a settings file; a missing file gives the defaults. Malformed content, a number JSON cannot write back,
    /// an address that is not http or https, or a location off the globe throws <see cref="InvalidDataException"/>.
    /// </summary>
    public static ClientSettings Load(string path)
    {
        if (!File.Exists(path)) return new ClientSettings();
        return Parse(File.ReadAllText(path), path);
    }

    public static ClientSettings Parse(string json, string source = "settings")
    {
        ClientSettings s;
        try
        {
            if (ClientSettingsCheck.NonFiniteNumber(json) is { } huge)
                throw new InvalidDataException($"{source}: not valid client settings ({huge} must be a finite number)");
            s = JsonSerializer.Deserialize<ClientSettings>(json, JsonOptions) ?? new ClientSettings();
            s.positioning ??= new();
            s.location ??= new();
            s.mapService ??= new();
            s.crypto ??= new();
            s.device ??= new();
            s.account ??= new();
            s.account.userAgreementUrl ??= "";
            s.account.privacyPolicyUrl ??= "";
            s.account.homePageUrl ??= "";
            s.account.codeHint ??= "";
            s.ar ??= new();
            s.ar.pictures ??= new();
            s.gallery ??= new();
            s.gallery.folder ??= "";
            s.upload ??= new();
            s.glasses ??= new();
            s.glasses.videoResolutions ??= Tarvelo.Platform.Glasses.GlassesSettings.DefaultVideoResolutions.ToList();
            s.glasses.fail ??= "none";
            if (string.IsNullOrWhiteSpace(s.glasses.ffmpeg)) s.glasses.ffmpeg = "ffmpeg";
            s.device.installedPackages ??= new();
            s.glassesCompanionPackages ??= new();
            s.device.permissions ??= new();
            s.server ??= "";
            s.packagesUrl ??= "";
        }
        catch (JsonException e)
        {
            // The message names the place but never echoes values: the file holds keys.
            throw new InvalidDataException($"{source}: not valid client settings ({e.Path}, line {e.LineNumber + 1})");
        }
        if (ClientSettingsCheck.Problem(s) is { } problem)
            throw new InvalidDataException($"{source}: not valid client settings ({problem})");
        return s;
    }

    public string ToJson() => JsonSerializer.Serialize(this, JsonOptions);
}
