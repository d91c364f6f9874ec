/*
 * Packs named entries into one byte array and reads them back. Write fills a table of contents and
 * a data body side by side, joins them behind a fixed header and computes the checksum last. Parse
 * tests signature, version, length and checksum in that order, and only then reads the table.
 * Offsets in the table count from the start of the data area, so Meta and Blob add mDataStart to
 * them. A parsed bundle keeps the caller's array without copying it, so that array must not change
 * afterwards.
 */
using System.Buffers.Binary;
using System.Text;

namespace Tarvelo.Engine.Assets;

/// <summary>
/// The bundle container (layout in AssetFormats.md): a fixed header, a table of contents, then the entries'
/// data. Parsing checks every length and offset against the file and a checksum over everything after the
/// header, so a truncated or foreign file is refused with a reason instead of failing later.
/// </summary>
internal sealed class BundleFile
{
    public static ReadOnlySpan<byte> Magic => "TVAB"u8;
    public const int Version = 1;
    /// <summary>
    /// Signature at 0, version at 4, total length at 8 (eight bytes), checksum at 16; bytes 20 to
    /// 23 stay zero and are not read.
    /// </summary>
    public const int HeaderSize = 24;

    public sealed record Entry(string Name, string SubName, string TypeName, BundleEntryKind Kind,
        int MetaOffset, int MetaLength, int BlobOffset, int BlobLength);

    private BundleFile(string name, List<Entry> entries, byte[] data, int dataStart)
    {
        this.name = name;
        this.entries = entries;
        mData = data;
        mDataStart = dataStart;
    }

    private readonly byte[] mData;
    private readonly int mDataStart;

    public string name { get; }
    public IReadOnlyList<Entry> entries { get; }

    public string Meta(Entry e) => Encoding.UTF8.GetString(mData, mDataStart + e.MetaOffset, e.MetaLength);

    /// <summary>
    /// Returns a fresh copy, so callers may change it without touching the bundle.
    /// </summary>
    public byte[] Blob(Entry e) => mData.AsSpan(mDataStart + e.BlobOffset, e.BlobLength).ToArray();

    /// <summary>Reads a bundle from its bytes; null with <paramref name="error"/> set when they are not a whole bundle.</summary>
    public static BundleFile? Parse(byte[] data, out string error)
    {
        error = "";
        if (data.Length < HeaderSize || !data.AsSpan(0, 4).SequenceEqual(Magic))
        {
            error = "not an asset bundle (unknown file signature)";
            return null;
        }
        var version = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(4));
        if (version != Version)
        {
            error = $"unsupported bundle format version {version}";
            return null;
        }
        var length = BinaryPrimitives.ReadInt64LittleEndian(data.AsSpan(8));
        if (length != data.Length)
        {
            error = $"bundle is truncated or padded ({data.Length} bytes, header says {length})";
            return null;
        }
        var crc = BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(16));
        if (Crc32.Compute(data.AsSpan(HeaderSize)) != crc)
        {
            error = "bundle is damaged (checksum mismatch)";
            return null;
        }
        try
        {
            using var r = new BinaryReader(new MemoryStream(data, HeaderSize, data.Length - HeaderSize), Encoding.UTF8);
            var name = r.ReadString();
            var count = r.ReadInt32();
            // An entry takes at least 20 bytes (three string lengths, the kind, four integers), so
            // this loose limit passes real tables while stopping a bad count from reserving a huge
            // list.
            if (count < 0 || count > data.Length / 8) throw new InvalidDataException("entry count out of range");
            var list = new List<Entry>(count);
            for (var i = 0; i < count; i++)
            {
                // C# evaluates arguments left to right, so the reads follow the order in which
                // Write stores the fields.
                var e = new Entry(r.ReadString(), r.ReadString(), r.ReadString(), (BundleEntryKind)r.ReadByte(),
                    r.ReadInt32(), r.ReadInt32(), r.ReadInt32(), r.ReadInt32());
                list.Add(e);
            }
            // The reader starts just after the header, so its position is now the table's length.
            var dataStart = HeaderSize + (int)r.BaseStream.Position;
            var dataLength = data.Length - dataStart;
            // Ranges can be checked only now, because the data area's size depends on where the
            // table ended.
            foreach (var e in list)
            {
                if (!InRange(e.MetaOffset, e.MetaLength, dataLength) || !InRange(e.BlobOffset, e.BlobLength, dataLength))
                    throw new InvalidDataException($"entry '{e.Name}' points outside the file");
            }
            return new BundleFile(name, list, data, dataStart);
        }
        catch (Exception e) when (e is EndOfStreamException or InvalidDataException or IOException or DecoderFallbackException or FormatException)
        {
            error = $"bundle table of contents is damaged: {e.Message}";
            return null;
        }
    }

    /// <summary>
    /// The sum is made in 64 bits: offset and length of 2,000,000,000 each give 4,000,000,000
    /// instead of wrapping to a negative that would pass.
    /// </summary>
    private static bool InRange(int offset, int length, int total) =>
        offset >= 0 && length >= 0 && (long)offset + length <= total;

    /// <summary>Writes a bundle. Entries are written in the order given; the caller sorts them for stable output.</summary>
    public static byte[] Write(string name, IReadOnlyList<(string name, string sub, string type, BundleEntryKind kind, byte[] meta, byte[] blob)> entries)
    {
        using var toc = new MemoryStream();
        using var body = new MemoryStream();
        using (var w = new BinaryWriter(toc, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(name);
            w.Write(entries.Count);
            foreach (var e in entries)
            {
                w.Write(e.name);
                w.Write(e.sub);
                w.Write(e.type);
                w.Write((byte)e.kind);
                // The position before writing is the entry's offset; checked throws once the body
                // outgrows an int rather than storing a wrapped value.
                w.Write(checked((int)body.Position));
                w.Write(e.meta.Length);
                body.Write(e.meta);
                w.Write(checked((int)body.Position));
                w.Write(e.blob.Length);
                body.Write(e.blob);
            }
        }
        var total = HeaderSize + toc.Length + body.Length;
        var file = new byte[total];
        toc.ToArray().CopyTo(file, HeaderSize);
        body.ToArray().CopyTo(file, HeaderSize + (int)toc.Length);
        Magic.CopyTo(file);
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(4), Version);
        BinaryPrimitives.WriteInt64LittleEndian(file.AsSpan(8), total);
        // Must follow the copying of table and body, since it reads them; the header lies outside
        // its range.
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(16), Crc32.Compute(file.AsSpan(HeaderSize)));
        return file;
    }
}
