/*
 * Keeps every frame encoded in memory and decodes one only on request, into a texture the caller
 * supplies. The payload carries just the frames, as a count followed by length-prefixed blobs;
 * rate and size are serialized fields that LoadPayload leaves alone.
 */
using Tarvelo.Engine.Core;

namespace Tarvelo.Engine.Assets;

/// <summary>A video as a sequence of encoded still frames (PNG or JPEG) at a fixed frame rate.</summary>
public sealed class VideoClip : Object, IAssetPayload
{
    [SerializeField] private double mFrameRate = 30.0;
    [SerializeField] private int mWidth;
    [SerializeField] private int mHeight;
    private List<byte[]> mFrames = new();

    public VideoClip() { }

    public VideoClip(string name, double frameRate, IEnumerable<byte[]> encodedFrames)
    {
        this.name = name;
        mFrameRate = frameRate > 0 ? frameRate : 30.0;
        mFrames = encodedFrames.ToList();
        if (mFrames.Count > 0)
        {
            // Size comes from the first frame alone; it stays 0 by 0 if that frame does not
            // decode.
            var probe = new Texture2D();
            if (probe.LoadImage(mFrames[0]))
            {
                mWidth = probe.width;
                mHeight = probe.height;
            }
        }
    }

    public double frameRate => mFrameRate;
    public ulong frameCount => (ulong)mFrames.Count;
    /// <summary>
    /// Seconds: 45 frames at 30 per second give 1.5.
    /// </summary>
    public double length => mFrames.Count / mFrameRate;
    public uint width => (uint)mWidth;
    public uint height => (uint)mHeight;

    public byte[] GetEncodedFrame(int index) => mFrames[index];

    /// <summary>Decodes frame <paramref name="index"/> into <paramref name="target"/>; false when it does not decode.</summary>
    public bool DecodeFrame(int index, Texture2D target)
    {
        if (index < 0 || index >= mFrames.Count) return false;
        if (!target.LoadImage(mFrames[index])) return false;
        target.Apply();
        return true;
    }

    byte[] IAssetPayload.SavePayload()
    {
        using var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms))
        {
            w.Write(mFrames.Count);
            foreach (var f in mFrames)
            {
                w.Write(f.Length);
                w.Write(f);
            }
        }
        return ms.ToArray();
    }

    void IAssetPayload.LoadPayload(byte[] data)
    {
        using var r = new BinaryReader(new MemoryStream(data));
        var n = r.ReadInt32();
        // Each frame needs at least its 4-byte length, so 40 bytes can hold at most 10 frames;
        // checking first keeps a corrupt count from sizing the list.
        if (n < 0 || n > data.Length / 4) throw new InvalidDataException($"video clip '{name}' data is truncated");
        var frames = new List<byte[]>(n);
        for (var i = 0; i < n; i++)
        {
            var len = r.ReadInt32();
            // ReadBytes returns a short array at the end of the stream instead of throwing, so the
            // length is checked beforehand.
            if (len < 0 || len > data.Length - r.BaseStream.Position) throw new InvalidDataException($"video clip '{name}' data is truncated");
            frames.Add(r.ReadBytes(len));
        }
        // Assigned only after every frame was read, so a throw above keeps the previous frames.
        mFrames = frames;
    }

    protected override void OnAssetDestroyed() => mFrames = new List<byte[]>();

    protected internal override Core.Object? CloneAsset() => AssetCopier.Copy(this);
}
