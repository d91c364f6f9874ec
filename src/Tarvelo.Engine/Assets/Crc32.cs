/*
 * Computes the checksum byte by byte from a 256-entry table that is built once and then only read.
 */
namespace Tarvelo.Engine.Assets;

/// <summary>CRC-32 (IEEE 802.3), enough to tell a damaged bundle from a good one.</summary>
internal static class Crc32
{
    private static readonly uint[] sTable = MakeTable();

    public static uint Compute(ReadOnlySpan<byte> data)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in data) crc = sTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return ~crc;
    }

    private static uint[] MakeTable()
    {
        var t = new uint[256];
        for (var i = 0u; i < 256; i++)
        {
            var c = i;
            // Eight shifts, lowest bit first, work out one byte's effect ahead of time.
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[i] = c;
        }
        return t;
    }
}
