namespace Tarvelo.Client.App;

/// <summary>What the host owns and the boot table needs (<see cref="ClientStartup.CreateSteps"/>).</summary>
public sealed record BootOptions
{
    /// <summary>
    /// When set, every package profile is pointed at this file server once the app's version source is
    /// installed (the desktop's embedded local services); null keeps the profiles' own addresses.
    /// </summary>
    public string? packagesUrl { get; init; }
}
