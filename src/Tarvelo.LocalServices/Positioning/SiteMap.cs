using System.Numerics;

namespace Tarvelo.LocalServices.Positioning;

/// <summary>One map block of a site: where it stands and from where it can be recognised.</summary>
/// <param name="Position">Block origin in site metres (engine axes: x right, y up, z forward).</param>
/// <param name="Yaw">Turn of the block about y, degrees.</param>
/// <param name="ZoneCentre">Centre of the zone the camera must stand in, as (x, z).</param>
/// <param name="ZoneRadius">Zone radius, metres (horizontal).</param>
/// <param name="ViewAngle">Full angle of the cone, degrees, within which the camera must face the block.</param>
public sealed record MapBlock(string Id, string Name, Vector3 Position, float Yaw, Vector2 ZoneCentre, float ZoneRadius, float ViewAngle);

/// <summary>The blocks of one site, by the site's name.</summary>
public sealed record SiteMap(string Site, IReadOnlyList<MapBlock> Blocks);
