/*
 * Checks how tab-separated text becomes rows keyed by number, and how a scene object gets its one
 * companion. Table joins the header and the given rows with the chosen line end, and ParseFormData
 * matches cells to Row fields through the header's names. Faults in the data show up as logged
 * warnings, so the tests read both the result and the log.
 */
using Tarvelo.Client.App;
using Tarvelo.Engine.Core;

namespace Tarvelo.Client.Tests.App;

public sealed class FormTableTests : ClientTest
{
    public sealed class Row
    {
        public int id;
        public string name = "";
        public float lng;
        /// <summary>
        /// The header has no such column, so this default must survive parsing; -1 tells an
        /// untouched field from a parsed 0.
        /// </summary>
        public int level = -1;
    }

    private const string Header = "id\tname\tlng\tunknown";

    private static string Table(string eol, params string[] rows) => string.Join(eol, new[] { Header }.Concat(rows)) + eol;

    [Theory]
    [InlineData("\r")]
    [InlineData("\r\n")]
    [InlineData("\n")]
    public void Rows_split_at_any_line_end_with_comments_and_blank_lines_dropped(string eol)
    {
        // The comment takes an index though it gives no record, while the blank line and the
        // tab-led row take none: 11 sits at 2 and "x" at 3.
        var rows = ReadFormTool.ParseFormData<Row>(Table(eol, "#\t注释", "", "\tstarts with a tab", "11\t东城区\t116.5\tignored\textra", "x\t无编号\t1.25"));

        Assert.Equal(new[] { 11, 3 }, rows.Keys);
        Assert.Equal("东城区", rows[11].name);
        Assert.Equal(116.5f, rows[11].lng);
        Assert.Equal(-1, rows[11].level);
        // "x" is not a number: the row is keyed by its index among the kept rows (header 0, comment 1).
        Assert.Equal("无编号", rows[3].name);
        Assert.Equal(0, rows[3].id);
        Assert.DoesNotContain(Lines(LogType.Warning), l => l.StartsWith("配置表主键重复", StringComparison.Ordinal));
    }

    [Fact]
    public void An_unparsable_cell_keeps_its_default_and_a_repeated_key_replaces_the_earlier_row_with_warnings()
    {
        // Row numbers in warnings count the header as 0, so the bad cell "abc" is reported in row
        // 1.
        var rows = ReadFormTool.ParseFormData<Row>(Table("\r", "5\t甲\tabc", "5\t乙\t2.5"), "T");

        Assert.Single(rows);
        Assert.Equal("乙", rows[5].name);
        Assert.Equal(2.5f, rows[5].lng);
        var warnings = Lines(LogType.Warning).ToArray();
        Assert.Equal(2, warnings.Length);
        Assert.Contains("配置表单元格无法解析:T 行1 列lng \"abc\"", warnings);
        Assert.Contains("配置表主键重复:T 5，后一行替换前一行", warnings);
    }

    [Fact]
    public void A_missing_table_asset_gives_no_records()
    {
        Assert.Null(ReadFormTool.ReadFormData<Row>("NoSuchTable"));
        Assert.Null(RegionNumberForm.GetRegionNumberDataById(110101));
    }

    [Fact]
    public void A_companion_is_made_and_bound_once_per_scene_object()
    {
        var go = new GameObject("Cell");
        var first = ItemComponentManager.Instance.TryGetItemComponent<Counter>(go)!;
        var second = ItemComponentManager.Instance.TryGetItemComponent<Counter>(go)!;
        Assert.Same(first, second);
        Assert.Equal(1, first.inits);
        Assert.Same(go.transform, first.transform);
        Assert.NotSame(first, ItemComponentManager.Instance.TryGetItemComponent<Counter>(new GameObject("Other")));

        Assert.Null(ItemComponentManager.Instance.TryGetItemComponent<Counter>(null));
        Assert.Contains("ItemComponentManager.TryGet传进的 gameObject 为空", Lines(LogType.Error));
        // The companion outlives its scene object: the reference stays usable, but its transform
        // then reads null.
        Object.DestroyImmediate(go);
        Assert.Null(first.transform);
    }

    public sealed class Counter : ItemComponent
    {
        public int inits;

        public override void Initalize() => inits++;
    }
}
