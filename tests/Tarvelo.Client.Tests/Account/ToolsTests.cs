/*
 * Tests the helpers in Tools: colour parsing, tap debounce, distance, range mapping, cache
 * clearing, JPEG saving and node lookups. Host supplies the frame clock and the network state, and
 * file tests work in folders belonging to the test. Some helpers keep static state, namely the
 * last parsed colour and the time of the last accepted tap, so the order of calls inside a test
 * matters.
 */
using System.Numerics;
using Tarvelo.Client.Account;
using Tarvelo.Engine.Assets;
using Tarvelo.Engine.Core;

namespace Tarvelo.Client.Tests.Account;

public sealed class ToolsTests : ClientTest
{
    /// <summary>
    /// The last row is a full-width digit one. It counts as 15, so the helper accepts ASCII digits
    /// alone, where char.IsDigit would let it through.
    /// </summary>
    [Theory]
    [InlineData('0', 0)]
    [InlineData('9', 9)]
    [InlineData('A', 10)]
    [InlineData('F', 15)]
    [InlineData('a', 10)]
    [InlineData('f', 15)]
    [InlineData('g', 15)]
    [InlineData('G', 15)]
    [InlineData(' ', 15)]
    [InlineData('１', 15)]
    public void HexToDecimal_reads_hex_digits_and_counts_anything_else_as_15(char ch, int expected) =>
        Assert.Equal(expected, Tools.HexToDecimal(ch));

    /// <summary>
    /// Each pair is high digit * 16 + low digit, divided by 255: "80" is 128, or 0.502. In "00F"
    /// green reads F plus a missing 15, giving 255, and blue is missing entirely, so both are 1.
    /// </summary>
    [Theory]
    [InlineData("FF8000", 1f, 0.502f, 0f)]
    [InlineData("ff8000", 1f, 0.502f, 0f)]
    [InlineData("000000", 0f, 0f, 0f)]
    [InlineData("0000zz", 0f, 0f, 1f)]
    [InlineData("00FF00AA", 0f, 1f, 0f)] // characters after the sixth are ignored
    [InlineData("00F", 0f, 1f, 1f)] // missing characters count as 15 each
    [InlineData("", 1f, 1f, 1f)]
    public void ParseColor_reads_pairs_and_keeps_the_components(string text, float r, float g, float b)
    {
        var c = Tools.ParseColor(text, 0.25f);

        Assert.Equal(r, c.r, 3);
        Assert.Equal(g, c.g, 3);
        Assert.Equal(b, c.b, 3);
        Assert.Equal(0.25f, c.a);
        // The four static fields hold the colour parsed last, so the next call overwrites them.
        Assert.Equal((c.r, c.g, c.b, c.a), (Tools.m_ParseColor_r, Tools.m_ParseColor_g, Tools.m_ParseColor_b, Tools.m_ParseColor_a));
    }

    [Fact]
    public void The_debounce_is_shared_and_restarts_only_on_an_accepted_tap()
    {
        // Fixes a frame at 0.1 s, so the step counts below translate directly into seconds.
        Host.frameTime = 0.1;
        // Start-up: the first tap waits until the app has run longer than the delay.
        Assert.False(Tools.ButtonDelayEvent(0.5f));
        Host.Step(6); // 0.6 s
        Assert.True(Tools.ButtonDelayEvent(0.5f));
        Host.Step(3); // 0.3 s after the accepted tap
        Assert.False(Tools.ButtonDelayEvent(0.5f));
        // Had the refused tap at 0.3 s restarted the wait, only 0.3 s would have passed here and
        // this tap would be refused too.
        Host.Step(3); // 0.6 s after the accepted tap
        Assert.True(Tools.ButtonDelayEvent(0.5f));
        // No time has passed since the tap just accepted. The delay is given per call, but the
        // time it is measured from is shared.
        Assert.False(Tools.ButtonDelayEvent(2f));
    }

    /// <summary>
    /// The second row is one degree along the equator: 2 * pi * 6378.137 / 360 = 111.31949, which
    /// pins the earth radius in use.
    /// </summary>
    [Theory]
    [InlineData(39.9, 116.4, 31.2, 121.5, 1072.48587)]
    [InlineData(0.0, 0.0, 0.0, 1.0, 111.31949)]
    [InlineData(22.5, 114.0, 22.5, 114.0, 0.0)]
    public void GetDistance_is_the_haversine_distance_in_kilometres(double lat1, double lng1, double lat2, double lng2, double km) =>
        Assert.Equal(km, Tools.GetDistance(lat1, lng1, lat2, lng2), 4);

    /// <summary>
    /// The result is nMin + (v - oMin) / (oMax - oMin) * (nMax - nMin). Nothing is clamped, so 15
    /// in 0..10 maps to 1.5, and a reversed source range works: (2 - 4) / (0 - 4) = 0.5.
    /// </summary>
    [Theory]
    [InlineData(5f, 0f, 10f, 0f, 100f, 50f)]
    [InlineData(0f, 0f, 10f, 100f, 200f, 100f)]
    [InlineData(15f, 0f, 10f, 0f, 1f, 1.5f)]
    [InlineData(2f, 4f, 0f, 0f, 1f, 0.5f)]
    public void MapDataInterval_remaps_linearly(float v, float oMin, float oMax, float nMin, float nMax, float expected) =>
        Assert.Equal(expected, Tools.MapDataInterval(v, oMin, oMax, nMin, nMax), 5);

    [Theory]
    [InlineData(NetworkReachability.NotReachable, Tools.NetType.None)]
    [InlineData(NetworkReachability.ReachableViaLocalAreaNetwork, Tools.NetType.Wifi)]
    [InlineData(NetworkReachability.ReachableViaCarrierDataNetwork, Tools.NetType.Mobile)]
    public void GetNetType_follows_the_engine_reachability(NetworkReachability reach, Tools.NetType expected)
    {
        Host.Application.internetReachabilityOverride = reach;
        Assert.Equal(expected, Tools.GetNetType());
    }

    [Fact]
    public void ClearCache_removes_every_folder_but_the_main_project_and_keeps_loose_files()
    {
        var root = Application.persistentDataPath;
        // "mainart" differs from the kept folder in case alone and must go.
        // "MapTileCachePath/12/3" is nested, so the deletion has to be recursive.
        foreach (var d in new[] { "MainArt/bundles", "ImageCachePath", "MapTileCachePath/12/3", "mainart" })
            Directory.CreateDirectory(Path.Combine(root, d));
        File.WriteAllText(Path.Combine(root, "MainArt", "bundles", "keep.txt"), "x");
        File.WriteAllText(Path.Combine(root, "ImageCachePath", "a.jpg"), "x");
        File.WriteAllText(Path.Combine(root, "loose.txt"), "x");

        Tools.ClearCache();

        Assert.Equal(["MainArt"], Directory.GetDirectories(root).Select(Path.GetFileName));
        Assert.True(File.Exists(Path.Combine(root, "MainArt", "bundles", "keep.txt")));
        Assert.True(File.Exists(Path.Combine(root, "loose.txt")));
    }

    [Fact]
    public void SaveTexture_writes_a_jpeg_through_a_rename_and_replaces_an_old_file()
    {
        var path = Path.Combine(TempRoot, "out", "sub", "photo.jpg");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // The old content is not a JPEG, so the signature check below fails unless the file was
        // really replaced.
        File.WriteAllText(path, "old");
        var tex = new Texture2D(8, 4);
        for (var y = 0; y < 4; y++)
            for (var x = 0; x < 8; x++)
                tex.SetPixel(x, y, new Color(1f, 0f, 0f));

        Tools.SaveTexture(path, tex);

        var bytes = File.ReadAllBytes(path);
        // FF D8 is the marker that starts a JPEG file.
        Assert.Equal([0xFF, 0xD8], bytes[..2]);
        var back = new Texture2D();
        Assert.True(back.LoadImage(bytes));
        Assert.Equal((8, 4), (back.width, back.height));
        // JPEG is lossy, so red is checked against a threshold and not for exactly 1.
        Assert.True(back.GetPixel(3, 2).r > 0.9f);
        // Just the photo may remain in the folder, which shows that the temporary file was renamed
        // and not left behind.
        Assert.Equal(["photo.jpg"], Directory.GetFiles(Path.GetDirectoryName(path)!).Select(Path.GetFileName));
    }

    [Fact]
    public void SaveTexture_creates_the_folder_and_logs_a_failure_instead_of_throwing()
    {
        var fresh = Path.Combine(TempRoot, "new", "a.jpg");
        Tools.SaveTexture(fresh, new Texture2D(2, 2));
        Assert.True(File.Exists(fresh));

        // A folder where the file should go cannot be replaced by a file.
        var blocked = Path.Combine(TempRoot, "blocked.jpg");
        Directory.CreateDirectory(blocked);
        Tools.SaveTexture(blocked, new Texture2D(2, 2));

        var error = Assert.Single(Lines(LogType.Error));
        Assert.StartsWith("SaveTexture:", error);
        // The failed save must clean up its temporary file. GetFiles lists files alone, so the
        // folders "new" and "blocked.jpg" do not count.
        Assert.Empty(Directory.GetFiles(TempRoot));
    }

    // root
    // ├── a
    // │   └── deep ("x")
    // └── b
    //     └── x
    private static (Transform root, Transform a, Transform deep, Transform bx) Tree()
    {
        var root = new GameObject("root").transform;
        var a = new GameObject("a").transform;
        a.SetParent(root, false);
        // Both leaves are named "x", so a lookup by that name reveals the search order.
        var deep = new GameObject("x").transform;
        deep.SetParent(a, false);
        var b = new GameObject("b").transform;
        b.SetParent(root, false);
        var bx = new GameObject("x").transform;
        bx.SetParent(b, false);
        return (root, a, deep, bx);
    }

    [Fact]
    public void Node_lookups_search_the_node_then_its_children_depth_first()
    {
        var (root, a, deep, bx) = Tree();

        Assert.Same(root, Tools.FindByName(root, "root"));
        Assert.Same(deep, Tools.FindByName(root, "x")); // a's subtree comes before b
        Assert.Same(bx, Tools.FindByName(bx.parent, "x")); // a direct child wins
        Assert.Same(a, Tools.Find(root, "a"));
        Assert.Null(Tools.Find(root, ""));
        Assert.Null(Tools.Find(null, "a"));
        Assert.Null(Tools.FindByName(root, "missing"));
        // GetChildTransform follows a path from the given node and does not search deeper, so "x"
        // alone finds nothing under root although two such nodes exist.
        Assert.Same(bx, Tools.GetChildTransform(root, "b/x"));
        Assert.Null(Tools.GetChildTransform(root, "x"));
        Assert.Same(bx, Tools.GetChildComponent<Transform>(root, "b/x"));
        Assert.Same(deep, Tools.Find<Transform>(root, "x"));
        Assert.Same(deep, Tools.FindByTransform<Transform>(root, "x"));
        Assert.Same(root, Tools.Find<Transform>(root));
    }

    [Fact]
    public void AddChild_parents_a_copy_or_a_node_with_scale_one_and_the_parent_layer()
    {
        // Layers 5 and 0 and a scale of 3 differ from the expected results, so a step left out by
        // AddChild would show.
        var parent = new GameObject("parent") { layer = 5 };
        var template = new GameObject("template") { layer = 0 };
        template.transform.localScale = new Vector3(3f, 3f, 3f);

        var copy = Tools.AddChild(parent, template)!;

        Assert.NotSame(template, copy);
        Assert.Same(parent.transform, copy.transform.parent);
        Assert.Equal(Vector3.One, copy.transform.localScale);
        Assert.Equal(5, copy.layer);
        // The GameObject overload works on a copy, so the template keeps having no parent.
        Assert.Null(template.transform.parent);

        var node = new GameObject("node");
        node.transform.localScale = new Vector3(2f, 2f, 2f);
        // The Transform overload attaches the given node itself and returns it, with no copy made.
        Assert.Same(node.transform, Tools.AddChild(parent.transform, node.transform));
        Assert.Same(parent.transform, node.transform.parent);
        Assert.Equal(Vector3.One, node.transform.localScale);
        Assert.Equal(5, node.layer);

        Assert.Null(Tools.AddChild(parent, null));
        // A missing child gives null, but a missing parent still yields a copy.
        Assert.NotNull(Tools.AddChild(null, template));
    }
}
