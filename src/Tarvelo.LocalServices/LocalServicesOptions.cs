namespace Tarvelo.LocalServices;

/// <summary>What the local services serve and where they listen.</summary>
public sealed class LocalServicesOptions
{
    /// <summary>Root of the content-package tree, served under "/res/".</summary>
    public string PackagesRoot { get; init; } = "";

    /// <summary>Writable folder for the services' own state (created when missing).</summary>
    public string DataRoot { get; init; } = "";

    /// <summary>Port on 127.0.0.1; 0 takes any free port.</summary>
    public int Port { get; init; }

    /// <summary>Content folder with the catalogue seed; null looks for the repository's "content" folder.</summary>
    public string? ContentRoot { get; init; }

    /// <summary>The operator API's review account, SMS-code limits and clock.</summary>
    public Operator.OperatorSettings Operator { get; init; } = new();

    /// <summary>Keys of the reverse geocoder; empty ones are generated at start (see <see cref="LocalServicesHost.Geocoder"/>).</summary>
    public Geocoding.GeocoderSettings Geocoder { get; init; } = new();

    /// <summary>The photo FTP server (started when there is a <see cref="DataRoot"/>; photos go to its "photos" folder).</summary>
    public Photos.FtpSettings Ftp { get; init; } = new();

    /// <summary>
    /// The positioning service's keys and limits: non-empty keys here win over "positioning.json" of
    /// <see cref="DataRoot"/>, missing ones come from it or are generated into it.
    /// </summary>
    public Positioning.PositioningSettings Positioning { get; init; } = new();

    /// <summary>Folder of the positioning service's site maps; null takes "builtin/world" of the content folder.</summary>
    public string? MapsRoot { get; init; }

    /// <summary>Receives the services' log lines (the positioning service's answers, skipped site files); the console when null.</summary>
    public Action<string>? Log { get; init; }

    /// <summary>
    /// How long a request body may lag behind before its request is answered 408: the body must arrive at 240
    /// bytes a second or faster after this grace (more than a second).
    /// </summary>
    public TimeSpan BodyGrace { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>Exposes "/_control/" for fault injection (tests and benchmarks only).</summary>
    public bool EnableControl { get; init; }
}
