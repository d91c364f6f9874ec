/*
 * Builds the content that asset tests load: a fresh temporary folder, a 2x2 texture, and a builder
 * filled with textures, sprites, a material, text, a mesh, a sound and a prefab that refers to
 * some of them. A test calls NewFolder, hands that folder and a builder to Write, and loads the
 * bundle from the path it gets back. Nothing here deletes the folder, so the caller has to remove
 * it.
 */
using System.Numerics;
using Tarvelo.Engine.Assets;
using Tarvelo.Engine.Core;

namespace Tarvelo.Engine.Tests.Assets;

/// <summary>Small assets and a scratch folder for bundle tests.</summary>
internal static class BundleFixtures
{
    public static string NewFolder()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tarvelo-assets-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    public static Texture2D Checker(string name, Color32 a, Color32 b)
    {
        var t = new Texture2D(2, 2) { name = name, wrapMode = TextureWrapMode.Clamp, filterMode = FilterMode.Point };
        // The first pixel, at (0, 0), is a, and the diagonal repeats it: a b, then b a.
        t.SetPixels32(new[] { a, b, b, a });
        t.Apply();
        return t;
    }

    public static string Write(string dir, AssetBundleBuilder builder)
    {
        var path = Path.Combine(dir, builder.bundleName);
        File.WriteAllBytes(path, builder.Build());
        return path;
    }

    /// <summary>A bundle with every kind of asset, including a prefab that refers to the others.</summary>
    public static AssetBundleBuilder Everything(string bundleName, string notes = "hello")
    {
        var b = new AssetBundleBuilder(bundleName);
        var logo = Checker("logo", new Color32(255, 0, 0, 255), new Color32(0, 0, 255, 128));
        b.Add(logo);
        // Shares the name "logo" with the texture, so a lookup by name also needs the type to tell
        // the two apart.
        var material = new Material("Unlit/Texture") { name = "logo" };
        material.mainTexture = logo;
        material.color = Color.green;
        b.Add(material);
        var sheet = Checker("sheet", new Color32(1, 2, 3, 4), new Color32(5, 6, 7, 8));
        b.Add(sheet);
        var sprites = new List<Sprite>();
        foreach (var (name, x) in new[] { ("left", 0), ("right", 1) })
        {
            // With x at 0 and then 1, the rects cut the 2x2 sheet into its left and right columns.
            var s = Sprite.Create(sheet, new Rect(x, 0, 1, 2), new Vector2(0.5f, 0f));
            s.name = name;
            b.AddSubAsset("sheet", s);
            sprites.Add(s);
        }
        b.Add(new TextAsset(notes) { name = "notes" });
        var mesh = new Mesh { name = "quad" };
        mesh.vertices = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY, new Vector3(1, 1, 0) };
        mesh.uv = new[] { Vector2.Zero, Vector2.UnitX, Vector2.UnitY, Vector2.One };
        // The triangles share the edge between vertices 1 and 2: (0,0) (0,1) (1,0), then (1,0)
        // (0,1) (1,1).
        mesh.triangles = new[] { 0, 2, 1, 1, 2, 3 };
        mesh.RecalculateBounds();
        b.Add(mesh);
        var clip = AudioClip.Create("beep", 3, 2, 8000);
        // 3 samples in 2 channels take 3 x 2 = 6 values.
        clip.SetData(new[] { 0f, 0.5f, -0.5f, 1f, -1f, 0.25f }, 0);
        b.Add(clip);

        var card = new GameObject("Card", detached: true);
        var everything = card.AddComponent<Everything>();
        var badge = new GameObject("Badge", detached: true);
        badge.transform.SetParentRaw(card.transform);
        // The link is written from both ends by hand: the parent on the badge above, the child in
        // the card's list here.
        card.transform.mChildren.Add(badge.transform);
        everything.material = material;
        everything.texture = logo;
        everything.sprite = sprites[1];
        everything.other = badge;
        b.Add(card);
        return b;
    }
}
