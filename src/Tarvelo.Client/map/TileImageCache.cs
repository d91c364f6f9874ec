using Tarvelo.Engine.Assets;
using Tarvelo.Engine.Core;

namespace Kelvane.LBSMap;

/// <summary>
/// Ready tile images by cache file path, least recently used first out once more than <see cref="Capacity"/>
/// are kept. Images of tiles on display are pinned and never evicted; an evicted image's texture is destroyed.
/// </summary>
public sealed class TileImageCache
{
    private sealed class Entry(string path, Sprite sprite)
    {
        public readonly string path = path;
        public readonly Sprite sprite = sprite;
        public int pins;
    }

    private readonly Dictionary<string, LinkedListNode<Entry>> mEntries = new(StringComparer.Ordinal);
    private readonly LinkedList<Entry> mOrder = new();

    public int Capacity { get; set; } = 512;

    public int Count => mEntries.Count;

    public bool ContainsKey(string path) => mEntries.ContainsKey(path);

    public IEnumerable<string> Keys => mEntries.Keys;

    /// <summary>The image of a path, marked as just used.</summary>
    public bool TryGetValue(string path, out Sprite sprite)
    {
        if (mEntries.TryGetValue(path, out var node))
        {
            mOrder.Remove(node);
            mOrder.AddFirst(node);
            sprite = node.Value.sprite;
            return true;
        }
        sprite = null!;
        return false;
    }

    /// <summary>Adds an image unless the path has one; returns the one kept.</summary>
    public Sprite Add(string path, Sprite sprite)
    {
        if (TryGetValue(path, out var kept)) return kept;
        var added = mOrder.AddFirst(new Entry(path, sprite));
        mEntries[path] = added;
        Trim(added);
        return sprite;
    }

    public void Pin(string path)
    {
        if (mEntries.TryGetValue(path, out var node)) node.Value.pins++;
    }

    public void Unpin(string path)
    {
        if (!mEntries.TryGetValue(path, out var node) || node.Value.pins == 0) return;
        node.Value.pins--;
        Trim(null);
    }

    public int PinCount(string path) => mEntries.TryGetValue(path, out var node) ? node.Value.pins : 0;

    /// <summary>Evicts unpinned images, oldest first, down to the cap; <paramref name="keep"/> (just added, about to be shown) stays.</summary>
    private void Trim(LinkedListNode<Entry>? keep)
    {
        var node = mOrder.Last;
        while (mEntries.Count > Math.Max(1, Capacity) && node is not null)
        {
            var previous = node.Previous;
            if (node.Value.pins == 0 && node != keep)
            {
                mOrder.Remove(node);
                mEntries.Remove(node.Value.path);
                var texture = node.Value.sprite.texture;
                Object.Destroy(node.Value.sprite);
                if (texture is not null) Object.Destroy(texture);
            }
            node = previous;
        }
    }
}
