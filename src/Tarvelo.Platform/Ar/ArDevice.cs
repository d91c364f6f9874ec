using Tarvelo.Engine.Core;
using Tarvelo.Platform.Ar.World;

namespace Tarvelo.Platform.Ar;

/// <summary>
/// The AR stand-in's settings for the current run, with the camera path read from them. The app configures it
/// at start-up; sessions and trackers read it when they start.
/// </summary>
public sealed class ArDevice
{
    private static readonly RunLocal<ArDevice> sCurrent = new(() => new ArDevice());

    public static ArDevice Current => sCurrent.Value;

    public ArSettings settings { get; private set; } = new();

    /// <summary>The path of <see cref="ArSettings.cameraPath"/>; null when none is set.</summary>
    public CameraPath? cameraPath { get; private set; }

    private IReadOnlyDictionary<string, StreetSite>? mSites;

    /// <summary>Whether <see cref="Initialize"/> ran in this run.</summary>
    public bool initialized { get; private set; }

    /// <summary>
    /// The tracking SDK's one-time start-up: reads the street world's site files, so that a malformed one is
    /// reported at start-up rather than when an experience opens, and keeps them for the run's scenes. A second
    /// call does nothing.
    /// </summary>
    public void Initialize()
    {
        if (initialized) return;
        initialized = true;
        var folder = StreetWorldView.worldFolder;
        mSites = StreetSiteReader.ReadFolder(folder);
        Debug.Log("AR tracking: " + mSites.Count.ToString(System.Globalization.CultureInfo.InvariantCulture) + " street sites in " + folder);
    }

    /// <summary>The street world's sites: those kept since start-up, else (no start-up yet) read from the folder now.</summary>
    public IReadOnlyDictionary<string, StreetSite> Sites()
    {
        if (mSites is { } kept) return kept;
        var sites = StreetSiteReader.ReadFolder(StreetWorldView.worldFolder);
        if (initialized) mSites = sites;
        return sites;
    }

    /// <summary>Takes new settings; the camera path file is read now, the street sites again when next asked for.</summary>
    /// <exception cref="InvalidDataException">A value is unusable, or the path file is missing or malformed (the message gives file:line).</exception>
    public void Configure(ArSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (settings.Problem() is { } problem) throw new InvalidDataException(problem);
        cameraPath = string.IsNullOrEmpty(settings.cameraPath) ? null : CameraPath.Read(settings.cameraPath);
        this.settings = settings;
        mSites = null;
    }
}
