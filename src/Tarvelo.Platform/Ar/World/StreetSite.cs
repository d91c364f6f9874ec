using System.Numerics;
using Tarvelo.Engine.Core;

namespace Tarvelo.Platform.Ar.World;

/// <summary>
/// One site of the street world, as its file in the world folder describes it: where the camera starts, the
/// buildings and the map blocks (metres and degrees, engine axes: x right, y up, z forward).
/// </summary>
public sealed record StreetSite(string Site, StreetStart Start, IReadOnlyList<StreetBuilding> Buildings, IReadOnlyList<StreetBlock> Blocks)
{
    /// <summary>The site name used when a project names no map the world knows.</summary>
    public const string DefaultSite = "street";

    /// <summary>Where pictures of image targets hang at this site; a target not listed hangs on the wall ahead of the start.</summary>
    public IReadOnlyList<StreetPicture> Pictures { get; init; } = [];
}

/// <summary>The camera's start: eye position and heading.</summary>
public sealed record StreetStart(Vector3 Position, float Yaw)
{
    public CameraPose Pose => new(Position, Yaw, 0);
}

/// <summary>A box building standing on the ground: footprint centre (x, z), size (width x, height y, depth z), turn about y, wall colour.</summary>
public sealed record StreetBuilding(Vector2 Position, Vector3 Size, float Yaw, Color Colour);

/// <summary>
/// A printed picture hung at the site: the target it shows (the picture's name), the centre of its face, and
/// its turn (yaw about y, then pitch); at yaw 0 and pitch 0 it stands upright, seen by a camera looking along +z.
/// </summary>
public sealed record StreetPicture(string Target, Vector3 Position, float Yaw, float Pitch);

/// <summary>A map block of the site: where its content stands and the zone and view angle it is recognised from.</summary>
public sealed record StreetBlock(string Id, string Name, Vector3 Position, float Yaw, Vector2 ZoneCentre, float ZoneRadius, float ViewAngle);
