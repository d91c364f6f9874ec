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

    /// <summary>Exposes "/_control/" for fault injection (tests and benchmarks only).</summary>
    public bool EnableControl { get; init; }
}
