namespace Tarvelo.Engine.Ui;

/// <summary>What the UI draws in one frame, back to front; hosts that draw turn it into GPU calls, the headless host ignores it.</summary>
public sealed class UiDrawList
{
    private UiQuad[] mQuads = new UiQuad[256];

    public int count { get; private set; }

    public ref UiQuad this[int index]
    {
        get
        {
            if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index));
            return ref mQuads[index];
        }
    }

    public ReadOnlySpan<UiQuad> quads => mQuads.AsSpan(0, count);

    public void Clear()
    {
        Array.Clear(mQuads, 0, count);
        count = 0;
    }

    public void Add(in UiQuad quad)
    {
        if (count == mQuads.Length) Array.Resize(ref mQuads, mQuads.Length * 2);
        mQuads[count++] = quad;
    }
}
