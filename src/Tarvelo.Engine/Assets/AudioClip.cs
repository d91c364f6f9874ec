/*
 * Holds decoded sound as one float array and reads or writes it by frame offset. A clip starts
 * either as silence from Create, to be filled through SetData, or as the samples that FromWav
 * decodes from a file. Saving splits it in two: channel count and rate are serialized fields,
 * while the samples travel as raw little-endian floats through the payload methods. AssetCopier
 * uses both halves to clone a clip, so state kept in neither would be lost in the copy.
 */
using System.Buffers.Binary;
using Tarvelo.Engine.Core;

namespace Tarvelo.Engine.Assets;

/// <summary>Decoded PCM audio: interleaved float samples in -1..1.</summary>
public sealed class AudioClip : Object, IAssetPayload
{
    [SerializeField] private int mChannels = 1;
    [SerializeField] private int mFrequency = 44100;
    private float[] mData = Array.Empty<float>();

    public int channels => mChannels;
    public int frequency => mFrequency;

    /// <summary>Sample frames (one sample per channel each).</summary>
    public int samples => mChannels > 0 ? mData.Length / mChannels : 0;

    /// <summary>
    /// The cast comes before the division to keep fractions: 22050 frames at 44100 give 0.5
    /// seconds.
    /// </summary>
    public float length => mFrequency > 0 ? (float)samples / mFrequency : 0f;

    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency)
    {
        if (channels <= 0 || frequency <= 0 || lengthSamples < 0) throw new ArgumentException("invalid audio clip shape");
        return new AudioClip { name = name, mChannels = channels, mFrequency = frequency, mData = new float[lengthSamples * channels] };
    }

    public bool GetData(float[] data, int offsetSamples)
    {
        // Offsets count frames but the array counts single samples, so frame 100 of a stereo clip
        // starts at index 200. An offset exactly at the end passes the check and copies nothing;
        // an array longer than the remainder keeps its tail untouched.
        var start = offsetSamples * mChannels;
        if (start < 0 || start > mData.Length) return false;
        Array.Copy(mData, start, data, 0, Math.Min(data.Length, mData.Length - start));
        return true;
    }

    public bool SetData(float[] data, int offsetSamples)
    {
        var start = offsetSamples * mChannels;
        if (start < 0 || start > mData.Length) return false;
        Array.Copy(data, 0, mData, start, Math.Min(data.Length, mData.Length - start));
        return true;
    }

    /// <summary>Decodes a RIFF/WAVE file (PCM 8/16/24/32-bit or 32-bit float); null when it is not one.</summary>
    public static AudioClip? FromWav(string name, byte[] file)
    {
        var s = file.AsSpan();
        if (s.Length < 12 || !s[..4].SequenceEqual("RIFF"u8) || !s.Slice(8, 4).SequenceEqual("WAVE"u8)) return null;
        int format = 0, channels = 0, rate = 0, bits = 0;
        var pos = 12;
        while (pos + 8 <= s.Length)
        {
            var id = s.Slice(pos, 4);
            // Clamping to the bytes left keeps the slice in range when a chunk claims more than a
            // cut-off file holds.
            var size = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(s.Slice(pos + 4, 4)), (uint)(s.Length - pos - 8));
            var body = s.Slice(pos + 8, size);
            if (id.SequenceEqual("fmt "u8) && size >= 16)
            {
                format = BinaryPrimitives.ReadUInt16LittleEndian(body);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(body[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(body[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(body[14..]);
                // In the extensible format the real format code is the first two bytes of the
                // sub-format GUID, at offset 24.
                if (format == 0xFFFE && size >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(body[24..]);
            }
            else if (id.SequenceEqual("data"u8) && channels > 0 && rate > 0 && bits > 0)
            {
                var bytesPer = bits / 8;
                if (bytesPer == 0) return null;
                var n = size / bytesPer;
                // Drops an incomplete last frame: 7 stereo samples become 6.
                var data = new float[n - n % channels];
                for (var i = 0; i < data.Length; i++)
                {
                    var b = body.Slice(i * bytesPer, bytesPer);
                    // Integers are divided by their type's largest magnitude; 8-bit is unsigned
                    // around 128, so 0 gives -1. The 24-bit shifts up and back extend the sign: FF
                    // FF FF becomes -1, not 16777215. NaN marks an unsupported pair and rejects
                    // the file.
                    data[i] = (format, bits) switch
                    {
                        (3, 32) => BinaryPrimitives.ReadSingleLittleEndian(b),
                        (1, 8) => (b[0] - 128) / 128f,
                        (1, 16) => BinaryPrimitives.ReadInt16LittleEndian(b) / 32768f,
                        (1, 24) => ((b[0] | (b[1] << 8) | (b[2] << 16)) << 8 >> 8) / 8388608f,
                        (1, 32) => BinaryPrimitives.ReadInt32LittleEndian(b) / 2147483648f,
                        _ => float.NaN,
                    };
                    if (float.IsNaN(data[i])) return null;
                }
                return new AudioClip { name = name, mChannels = channels, mFrequency = rate, mData = data };
            }
            // Chunks are padded to even length, so a 5-byte body advances 14 bytes, header
            // included.
            pos += 8 + size + (size & 1);
        }
        return null;
    }

    byte[] IAssetPayload.SavePayload()
    {
        var bytes = new byte[mData.Length * 4];
        for (var i = 0; i < mData.Length; i++) BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(i * 4), mData[i]);
        return bytes;
    }

    void IAssetPayload.LoadPayload(byte[] data)
    {
        if (data.Length % 4 != 0) throw new InvalidDataException($"audio clip '{name}' data is truncated");
        mData = new float[data.Length / 4];
        for (var i = 0; i < mData.Length; i++) mData[i] = BinaryPrimitives.ReadSingleLittleEndian(data.AsSpan(i * 4));
    }

    /// <summary>
    /// With the samples dropped, samples and length read 0, while channels and frequency keep their
    /// values.
    /// </summary>
    protected override void OnAssetDestroyed() => mData = Array.Empty<float>();

    protected internal override Core.Object? CloneAsset() => AssetCopier.Copy(this);
}
