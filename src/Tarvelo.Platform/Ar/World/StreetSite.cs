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
}

/// <summary>The camera's start: eye position and heading.</summary>
public sealed record StreetStart(Vector3 Position, float Yaw)
{
    public CameraPose Pose => new(Position, Yaw, 0);
}

/// <summary>A box building standing on the ground: footprint centre (x, z), size (width x, height y, depth z), turn about y, wall colour.</summary>
public sealed record StreetBuilding(Vector2 Position, Vector3 Size, float Yaw, Color Colour);

/// <summary>A map block of the site: where its content stands and the zone and view angle it is recognised from.</summary>
public sealed record StreetBlock(string Id, string Name, Vector3 Position, float Yaw, Vector2 ZoneCentre, float ZoneRadius, float ViewAngle);
