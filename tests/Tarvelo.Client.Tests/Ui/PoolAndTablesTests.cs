/*
 * Checks the object pool's life cycle and the region table on the packed content. The pool tests
 * get, return, preload and destroy instances of one template, then look into the pool's own lists
 * to see which entries exist and which are in use. The table test reads the forms and looks up
 * every region id found in the seed catalogue.
 */
using Tarvelo.Client.App;
using Tarvelo.Engine.Core;

namespace Tarvelo.Client.Tests.Ui;

/// <summary>The pool and the configuration tables on the packed "MainArt" content.</summary>
public sealed class PoolAndTablesTests : ContentTest
{
    private const string Template = "UITextTips";
    private const ResourcesManager.AssetType Ui = ResourcesManager.AssetType.UI;

    public PoolAndTablesTests(ContentPack pack) : base(pack) { }

    private static PoolManager Pool => PoolManager.Instance;

    [Fact]
    public void A_returned_instance_is_handed_out_again_reactivated_and_two_gets_give_two_instances()
    {
        var first = Pool.GetPooledObject("MainArt", Template, Ui, false)!;
        // The first instance has not been returned yet, so this call cannot reuse it and has to
        // make another.
        var second = Pool.GetPooledObject("MainArt", Template, Ui, false)!;
        Assert.NotSame(first, second);
        Assert.Equal(Template, first.name);

        first.SetActive(false);
        Pool.ReturnPooledObject(first);
        // A returned instance is parked under the pool's root. The next get without a parent has
        // to detach it again, which the null parent below checks.
        Assert.Same(Pool.mRoot.transform, first.transform.parent);
        Assert.False(first.activeInHierarchy);

        var again = Pool.GetPooledObject("MainArt", Template, Ui, false)!;
        Assert.Same(first, again);
        Assert.True(again.activeInHierarchy);
        Assert.Null(again.transform.parent);
    }

    [Fact]
    public void Preloading_makes_one_instance_a_frame_and_a_get_takes_the_first_of_them()
    {
        Pool.AddPreLoadObj("MainArt", Template, Ui, 3);
        var pool = Pool.mObjectPoolInfos[Template];
        // The first count is taken before any frame is stepped, so it shows what AddPreLoadObj
        // makes at once.
        var counts = new List<int> { pool.mObjectInfos.Count };
        for (var i = 0; i < 3; i++)
        {
            Host.Step();
            counts.Add(pool.mObjectInfos.Count);
        }
        // One instance exists at once, the first two frames add one each, and the third frame adds
        // none because the three requested are there.
        Assert.Equal(new[] { 1, 2, 3, 3 }, counts);
        Assert.False(Pool.mIsLoad);
        Assert.All(pool.mObjectInfos, i => Assert.False(i.mIsUse));

        var parent = new GameObject("Parent").transform;
        var got = Pool.GetPooledObject("MainArt", Template, parent, new System.Numerics.Vector3(1, 2, 3), Ui, false)!;
        // The get takes entry 0 and the count stays at 3, so nothing new was made.
        Assert.Same(pool.mObjectInfos[0].mObj, got);
        Assert.Equal(3, pool.mObjectInfos.Count);
        Assert.Same(parent, got.transform.parent);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), got.transform.localPosition);
    }

    [Fact]
    public void A_renamed_instance_cannot_be_returned_and_a_destroyed_one_is_never_handed_out()
    {
        var obj = Pool.GetPooledObject("MainArt", Template, Ui, false)!;
        // The name is what ties an instance to its pool, so renaming alone makes the return fail.
        // The entry stays marked as in use.
        obj.name = "Renamed";
        Pool.ReturnPooledObject(obj);
        Assert.Single(Lines(LogType.Error), l => l.StartsWith("归还失败 ---该对象再对象池内找不到", StringComparison.Ordinal));
        Assert.True(Pool.mObjectPoolInfos[Template].mObjectInfos[0].mIsUse);

        var other = Pool.GetPooledObject("MainArt", Template, Ui, false)!;
        // Returned before it is destroyed, so its entry counts as free and the next get has to
        // notice that the object is gone.
        Pool.ReturnPooledObject(other);
        Object.DestroyImmediate(other);
        var fresh = Pool.GetPooledObject("MainArt", Template, Ui, false)!;
        Assert.False(fresh.isDestroyed);
        Assert.NotSame(other, fresh);
    }

    [Fact]
    public void A_missing_template_gives_nothing_and_stores_no_pool()
    {
        Assert.Null(Pool.GetPooledObject("MainArt", "NoSuchTemplate", Ui, false));
        Assert.Null(Pool.GetPooledObject("MainArt", "", Ui, false));
        Assert.False(Pool.mObjectPoolInfos.ContainsKey("NoSuchTemplate"));
    }

    [Fact]
    public void The_region_table_covers_every_region_of_the_seed_catalogue()
    {
        // The tables are read here, before the first lookup.
        FormManager.Instance.ReadAllForm();
        var seed = File.ReadAllText(Path.Combine(ContentPack.ContentFolder(), "catalogue", "seed.json"));
        // The pattern expects exactly one space after the colon in the seed file.
        var regions = System.Text.RegularExpressions.Regex.Matches(seed, "\"region\": (\\d+)").Select(m => int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture)).Distinct().ToArray();
        // Without a match the loop below would pass without checking anything.
        Assert.NotEmpty(regions);
        foreach (var r in regions) Assert.NotNull(RegionNumberForm.GetRegionNumberDataById(r));
        var district = RegionNumberForm.GetRegionNumberDataById(110101)!;
        Assert.Equal("东城区", district.name);
        Assert.Equal(110100, district.parentId);
        Assert.Equal(3, district.levelType);
        Assert.Equal(116.418757f, district.lng);
        // An unknown id gives null and, as the last assert shows, no warning.
        Assert.Null(RegionNumberForm.GetRegionNumberDataById(-1));
        Assert.Empty(Lines(LogType.Warning));
    }
}
