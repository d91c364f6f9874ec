using System.Numerics;

namespace Tarvelo.LocalServices.Positioning;

/// <summary>Which block of a site a camera pose recognises, and where that block is seen from the camera.</summary>
public static class BlockMatcher
{
    /// <summary>Closer than this (horizontally) to a block, the camera counts as facing it whatever its heading.</summary>
    public const float FacingDistance = 0.01f;

    /// <summary>
    /// The nearest block (horizontal distance to the block, ties by id) whose zone holds the camera (horizontal
    /// distance to the centre at most the radius) and which lies within half its view angle of the camera's
    /// horizontal forward; null when none does.
    /// </summary>
    /// <param name="rotation">The camera's rotation, normalised.</param>
    public static MapBlock? Match(SiteMap site, Vector3 position, Quaternion rotation)
    {
        var camera = new Vector2(position.X, position.Z);
        var forward3 = Vector3.Transform(Vector3.UnitZ, rotation);
        var forward = new Vector2(forward3.X, forward3.Z);
        MapBlock? best = null;
        var bestDistance = float.MaxValue;
        foreach (var block in site.Blocks)
        {
            if (Vector2.Distance(camera, block.ZoneCentre) > block.ZoneRadius) continue;
            var toBlock = new Vector2(block.Position.X, block.Position.Z) - camera;
            var distance = toBlock.Length();
            if (distance > FacingDistance && !Within(forward, toBlock, block.ViewAngle / 2)) continue;
            if (distance < bestDistance || (distance == bestDistance && string.CompareOrdinal(block.Id, best!.Id) < 0))
            {
                best = block;
                bestDistance = distance;
            }
        }
        return best;
    }

    private static bool Within(Vector2 forward, Vector2 toBlock, float halfAngle)
    {
        // A camera looking straight up or down has no heading: it faces nothing farther than a centimetre.
        if (forward.LengthSquared() < 1e-10f) return false;
        var cos = Vector2.Dot(Vector2.Normalize(forward), Vector2.Normalize(toBlock));
        var angle = MathF.Acos(Math.Clamp(cos, -1f, 1f)) * (180f / MathF.PI);
        return angle <= halfAngle + 1e-3f;
    }

    /// <summary>The block's pose in the camera's frame: position and rotation relative to the camera.</summary>
    public static (Vector3 position, Quaternion rotation) Relative(MapBlock block, Vector3 position, Quaternion rotation)
    {
        var inverse = Quaternion.Inverse(rotation);
        var blockRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, block.Yaw * (MathF.PI / 180f));
        return (Vector3.Transform(block.Position - position, inverse), Quaternion.Normalize(inverse * blockRotation));
    }
}
