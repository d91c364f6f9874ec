/*
 * Checks the packed UI layouts in two ways. The first group of tests loads a template from the ui
 * bundle through Load, looks nodes up with Node and compares the authored values directly. The
 * second group goes through Place, which sets the screen size, puts an instance under the shared
 * UI root canvas and steps the host one frame, and then measures nodes with Units. Expected
 * positions are built from CanvasSize, so Place has to run before either of them is read. Near and
 * SameRect do the comparing with a small tolerance.
 */
using System.Numerics;
using Tarvelo.Client.Account;
using Tarvelo.Client.App;
using Tarvelo.Client.Ui;
using Tarvelo.Engine.Assets.Serialization;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Ui;
using Tarvelo.Engine.Ui.Scrolling;

namespace Tarvelo.Client.Tests.Ui;

/// <summary>
/// The packed layouts of the tab bar, the discovery feed and its cells: the nodes their code looks up, the
/// scroll areas wired to their own viewport and content, and where things land on the screen canvas.
/// </summary>
public sealed class MainPagesLayoutTests : ContentTest
{
    /// <summary>
    /// In canvas units, not screen pixels. The feed header and the tab bar share this height, and
    /// the list between them is inset by it at both ends.
    /// </summary>
    private const float BarHeight = 170;
    /// <summary>
    /// In canvas units. It applies to the outer edges of the header controls and to the graphics
    /// inside feed cells.
    /// </summary>
    private const float Margin = 48;

    public MainPagesLayoutTests(ContentPack pack) : base(pack) { }

    /// <summary>
    /// Lets the InlineData strings name components by simple type name. A name that is not listed
    /// here ends the test with a KeyNotFoundException, so add the type here before using it in a
    /// row.
    /// </summary>
    private static readonly Dictionary<string, Type> sEngineTypes = new[]
    {
        typeof(Canvas), typeof(GraphicRaycaster), typeof(Image), typeof(RawImage), typeof(Text), typeof(Button),
        typeof(ScrollRect), typeof(RectMask2D), typeof(RecyclingScroller), typeof(UIPageView),
    }.ToDictionary(t => t.Name);

    /// <summary>
    /// Returns the template held by the bundle, not an instance, so callers should only read from
    /// it. Place makes a copy for the tests that need one on the canvas.
    /// </summary>
    private GameObject Load(string layout)
    {
        var template = ResourcesManager.Instance.LoadAssetBundleAsset<GameObject>(Config.mMainProjectName, ResourcesManager.AssetType.UI, layout);
        Assert.True(template is not null, layout + " is not in the ui bundle");
        return template!;
    }

    /// <summary>
    /// An empty path means the root itself. Other paths run from the root's children downwards,
    /// without the root's own name. A missing node fails here with the layout and path in the
    /// message instead of as a null reference later.
    /// </summary>
    private static Transform Node(GameObject root, string path)
    {
        var node = path.Length == 0 ? root.transform : root.transform.Find(path);
        Assert.True(node is not null, root.name + " lacks " + path);
        return node!;
    }

    // layout, then each node its code looks up ("" is the root) with the components it needs there
    [Theory]
    [InlineData("UIMian", "=Canvas,GraphicRaycaster BottomPanel=Image " +
        "BottomPanel/ButMap=Button,Image BottomPanel/ButMap/Icon=Image BottomPanel/ButMap/Name=Text " +
        "BottomPanel/ButDiscovery=Button,Image BottomPanel/ButDiscovery/Icon=Image BottomPanel/ButDiscovery/Name=Text " +
        "BottomPanel/ButMine=Button,Image BottomPanel/ButMine/Icon=Image BottomPanel/ButMine/Name=Text")]
    [InlineData("UIDiscovery", "=Canvas,GraphicRaycaster,Image TopPanel= TopPanel/Location=Button,Image TopPanel/Location/Name=Text " +
        "TopPanel/ButSearch=Button,Image CenterPanel= CenterPanel/Scroller=ScrollRect,RecyclingScroller " +
        "CenterPanel/Scroller/Viewport=RectMask2D CenterPanel/Scroller/Viewport/Content=")]
    [InlineData("UIMainProjectPanel", "Icon=RawImage Name=Text Address=Text ButEnter=Button,Image")]
    [InlineData("UIRecommendPanel", "UIPageView=ScrollRect,UIPageView UIPageView/Viewport=RectMask2D UIPageView/Viewport/Content=")]
    [InlineData("UIRecommendItem", "Icon=RawImage,Button")]
    [InlineData("UIDiscoveryTitleItem", "Name=Text")]
    [InlineData("UIBroadcastPanel", "")]
    [InlineData("UISingleProjectItem", "=Button Icon=RawImage Name=Text Describe=Text Address=Text Distance=Text")]
    public void Layouts_load_without_warnings_and_carry_the_nodes_their_code_looks_up(string layout, string nodes)
    {
        // Packing reads the source tree too: a reference that finds nothing is reported there and saved empty.
        Assert.DoesNotContain(layout + ".prefab", Pack.Errors, StringComparison.Ordinal);
        var root = Load(layout);

        Assert.Equal(layout, root.name);
        Assert.NotNull(root.GetComponent<RectTransform>());
        // Entries are separated by spaces, so a node name in the table cannot contain one. An
        // empty string gives no entries, which leaves UIBroadcastPanel with only the checks on its
        // root and the log.
        foreach (var entry in nodes.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // Splits at the first equals sign. "BottomPanel/ButMap=Button,Image" gives that path
            // and two types, "=Canvas,GraphicRaycaster" gives the root, and "TopPanel=" gives no
            // types, so only the node and its RectTransform are checked. An entry without the sign
            // throws.
            var (path, types) = (entry[..entry.IndexOf('=')], entry[(entry.IndexOf('=') + 1)..]);
            var node = Node(root, path);
            Assert.IsType<RectTransform>(node);
            foreach (var type in types.Split(',', StringSplitOptions.RemoveEmptyEntries))
                Assert.True(node.GetComponent(sEngineTypes[type]) is not null, $"{layout}/{path} has no {type}");
        }
        Assert.DoesNotContain(root.GetComponentsInChildren<Component>(true), c => c is MissingComponent);
        // Read after the lookups, so that anything logged by the load or by the component queries
        // above counts as well.
        Assert.Empty(Lines(LogType.Warning));
        Assert.Empty(Lines(LogType.Error));
    }

    [Fact]
    public void The_tab_bar_lets_the_page_under_it_take_the_touches_outside_the_bar()
    {
        var root = Load("UIMian");
        // The anchors checked next run from 0,0 to 1,1, so the root covers its whole parent. A
        // graphic on it could then catch touches meant for the page underneath.
        Assert.Empty(root.GetComponents<Graphic>());
        Assert.Equal(new Vector2(0, 0), ((RectTransform)root.transform).anchorMin);
        Assert.Equal(new Vector2(1, 1), ((RectTransform)root.transform).anchorMax);
        // Only the bar itself is a hit target above the page.
        var targets = root.GetComponentsInChildren<Graphic>(true).Where(g => g.raycastTarget).Select(g => g.transform).ToArray();
        var bar = Node(root, "BottomPanel");
        // Compares by position in the hierarchy, not by rectangle: a target passes if it is the
        // bar or sits below it, wherever it is drawn.
        Assert.All(targets, t => Assert.True(t == bar || t.IsChildOf(bar), t.name + " takes touches outside the bar"));
    }

    // tab button, its label, the sheet sprite it starts with, and whether it starts selected
    [Theory]
    [InlineData("ButMap", "地图", "mapbut_default", false)]
    [InlineData("ButDiscovery", "发现", "explorebut_click", true)]
    [InlineData("ButMine", "我的", "userbut_default", false)]
    public void Tabs_start_with_the_discovery_tab_shown_as_selected(string button, string label, string sprite, bool selected)
    {
        var root = Load("UIMian");
        var icon = Node(root, $"BottomPanel/{button}/Icon").GetComponent<Image>()!;
        var name = Node(root, $"BottomPanel/{button}/Name").GetComponent<Text>()!;

        // The null-conditional turns a missing sprite into a failed comparison that shows the
        // expected name, rather than a null reference.
        Assert.Equal(sprite, icon.sprite?.name);
        Assert.Equal(new Vector2(80, 80), ((RectTransform)icon.transform).sizeDelta);
        Assert.Equal(label, name.text);
        Assert.Equal(32, name.fontSize);
        // The colour the page gives the tab once it runs, to the precision of a byte per channel.
        var expected = Tools.ParseColor(selected ? UIMian.SelectedColor : UIMian.IdleColor, 1f);
        // The three channel differences are summed. One byte step is 1/255, about 0.0039, so a
        // single step in one channel passes while two steps, about 0.0078, fail. Alpha has to be
        // exactly 1.
        Assert.True(MathF.Abs(expected.r - name.color.r) + MathF.Abs(expected.g - name.color.g) + MathF.Abs(expected.b - name.color.b) < 0.004f && name.color.a == 1f,
            $"{button} label colour {name.color}, expected {expected}");
        // Icon and label must not be hit targets, so that a touch on them is left to the Image on
        // the tab button itself.
        Assert.False(icon.raycastTarget || name.raycastTarget);
        Assert.Empty(Lines(LogType.Warning));
    }

    // layout, node of the scroll area, whether it scrolls vertically
    [Theory]
    [InlineData("UIDiscovery", "CenterPanel/Scroller", true)]
    [InlineData("UIRecommendPanel", "UIPageView", false)]
    public void Scroll_areas_point_at_their_own_viewport_and_content(string layout, string path, bool vertical)
    {
        var root = Load(layout);
        var scroll = Node(root, path).GetComponent<ScrollRect>()!;

        // Same compares references, so pointing at an equally configured viewport elsewhere in the
        // layout would still fail.
        Assert.Same(Node(root, path + "/Viewport"), scroll.viewport);
        Assert.Same(Node(root, path + "/Viewport/Content"), scroll.content);
        // One flag drives both axes. True requires vertical on and horizontal off, and false
        // requires the reverse, so an area that scrolls both ways or not at all fails.
        Assert.Equal(vertical, scroll.vertical);
        Assert.Equal(!vertical, scroll.horizontal);
    }

    [Fact]
    public void The_feed_scrolls_elastically_with_inertia_and_recycles_its_cells()
    {
        var scroller = Node(Load("UIDiscovery"), "CenterPanel/Scroller");
        var scroll = scroller.GetComponent<ScrollRect>()!;
        var list = scroller.GetComponent<RecyclingScroller>()!;

        Assert.Equal(ScrollRect.MovementType.Elastic, scroll.movementType);
        Assert.True(scroll.inertia);
        Assert.Equal(RecyclingScroller.ScrollDirection.Vertical, list.mDirection);
        // Compared as one tuple so that a failure prints all five values together. The order is
        // spacing, top padding, bottom padding, then look-ahead before and after.
        Assert.Equal((24f, 24f, 48f, 200f, 400f), (list.mSpacing, list.mPaddingTop, list.mPaddingBottom, list.mLookAheadBefore, list.mLookAheadAfter));
    }

    [Fact]
    public void The_banner_is_an_endless_self_advancing_carousel_of_recommendation_pages()
    {
        var view = Node(Load("UIRecommendPanel"), "UIPageView").GetComponent<UIPageView>()!;

        Assert.Equal(UIPageView.ItemInitType.Dynamic, view.mItemInitType);
        Assert.Equal(UIPageView.Layout.Horizontal, view.mLayout);
        Assert.Equal("UIRecommendItem", view.mItemTemplateName);
        // Has to equal the size of the UIRecommendItem template, which is checked at the end, so
        // change the two layouts together. A page 320 high in the 360-long UIRecommendPanel cell
        // leaves 40 units over.
        Assert.Equal(new Vector2(900, 320), view.mItemSize);
        Assert.Equal(24f, view.mItemSpacing);
        Assert.True(view.mInfinite && view.mIsAutoMove);
        Assert.Equal(5f, view.mMoveIntervalTime);
        // The page template the carousel loads by that name has the page size.
        Assert.Equal(new Vector2(900, 320), ((RectTransform)Load("UIRecommendItem").transform).sizeDelta);
    }

    [Fact]
    public void The_single_project_row_is_pressed_as_a_whole_and_tints_its_card()
    {
        var root = Load("UISingleProjectItem");
        var button = root.GetComponent<Button>()!;

        // The Button sits on the root while the graphic it tints belongs to the Card child, so the
        // two are wired across nodes and the reference itself is compared.
        Assert.Same(Node(root, "Card").GetComponent<Image>(), button.targetGraphic);
        Assert.Equal(Color.white, button.targetGraphic!.color);
    }

    // cell layout, its length along the feed, the component the feed binds
    [Theory]
    [InlineData("UIMainProjectPanel", 1200, typeof(UIMainProjectPanel))]
    [InlineData("UIRecommendPanel", 360, typeof(UIRecommendPanel))]
    [InlineData("UIDiscoveryTitleItem", 75, typeof(UIDiscoveryTitleItem))]
    [InlineData("UIBroadcastPanel", 75, typeof(UIBroadcastPanel))]
    [InlineData("UISingleProjectItem", 260, typeof(UISingleProjectItem))]
    public void Cells_hang_from_their_top_edge_across_the_list_and_recycle_by_their_layout_name(string layout, float length, Type cell)
    {
        var root = Load(layout);
        var rt = (RectTransform)root.transform;

        // Pivot at the top centre, anchors spanning 0 to 1 across, and equal vertical anchors.
        // With that setup a sizeDelta of (0, length) means the parent's full width and a fixed
        // height, for example 260 for UISingleProjectItem.
        Assert.Equal(new Vector2(0.5f, 1), rt.pivot);
        Assert.Equal((0f, 1f), (rt.anchorMin.X, rt.anchorMax.X));
        Assert.Equal(rt.anchorMin.Y, rt.anchorMax.Y);
        Assert.Equal(new Vector2(0, length), rt.sizeDelta);
        // Finds the item type by going backwards from the layout name, then compares the height
        // the feed code uses with the authored one. Single throws if no item type or more than one
        // maps to this layout, so a new type sharing a layout breaks this line.
        Assert.Equal(length, UIDiscovery.CellHeight(Enum.GetValues<UIDiscovery.ItemType>().Single(t => UIDiscovery.CellAsset(t) == layout)));
        var view = root.GetComponent<RecyclingCellView>();
        // IsType needs the exact class and also fails on null, which is why view can be
        // dereferenced on the next line.
        Assert.IsType(cell, view);
        Assert.Equal(layout, view!.mCellIdentifier);
        // The lookup above returns just one view, so a second one on the same root would go
        // unnoticed without this count.
        Assert.Single(root.GetComponents<RecyclingCellView>());
    }

    // layout, node path, a text far longer than the box
    [Theory]
    [InlineData("UIDiscovery", "TopPanel/Location/Name", "北京市朝阳区建国门外大街一号国贸中心三期写字楼南区")]
    [InlineData("UIMainProjectPanel", "Name", "一个名字很长很长很长的体验项目一个名字很长很长很长的体验项目")]
    [InlineData("UISingleProjectItem", "Describe", "这是一段很长的项目介绍，介绍了这个体验项目的种种内容和玩法，还有更多更多")]
    public void One_line_labels_keep_a_single_line_of_a_long_text(string layout, string path, string text)
    {
        // Placed on the canvas rather than only loaded, so that the label's box has its laid-out
        // size when the text is fitted to it.
        var label = Place(layout, 1080, 2160).transform.Find(path)!.GetComponent<Text>()!;

        var lines = label.Layout(text).lines;
        Assert.Single(lines);
        Assert.True(label.Layout(text).characterCountVisible < text.Length, "the text should not fit, or the case shows nothing");
    }

    // ---- on the screen canvas ----

    /// <summary>An instance of the layout on the app's screen canvas, laid out for a screen of that size.</summary>
    private GameObject Place(string layout, int screenWidth, int screenHeight)
    {
        // The size is set before the instance is created, and the frame step comes last, so
        // callers measure rectangles laid out for the requested screen. The instance stays on the
        // canvas, which lets a test place two layouts together.
        Host.Screen.SetSize(screenWidth, screenHeight);
        var instance = Object.Instantiate(Load(layout), UIRoot.Instance.mUICanvasRoot, false);
        Host.Step();
        return instance;
    }

    /// <summary>The node's rectangle in canvas units from the screen's lower-left corner.</summary>
    private static Rect Units(Transform node)
    {
        // Index 0 is used as the lower-left corner and index 2 as the upper-right one. Two
        // opposite corners describe the node only while it is not rotated.
        var corners = new Vector3[4];
        ((RectTransform)node).GetWorldCorners(corners);
        // Corners come in screen pixels, and dividing by the scale factor gives canvas units. With
        // a factor of 1.25, a corner at pixel 540 lands at 432 units.
        var scale = UIRoot.Instance.mUICanvasRoot.GetComponent<Canvas>()!.scaleFactor;
        return Rect.MinMaxRect(corners[0].X / scale, corners[0].Y / scale, corners[2].X / scale, corners[2].Y / scale);
    }

    /// <summary>
    /// Depends on the screen size last given to Place. It can differ from the pixel size, so
    /// expected edges are computed from this and not from the test's width and height.
    /// </summary>
    private static Vector2 CanvasSize() => ((RectTransform)UIRoot.Instance.mUICanvasRoot).rect.size;

    /// <summary>
    /// The tolerance of a hundredth of a unit absorbs float rounding from the scale division.
    /// </summary>
    private static void Near(float expected, float actual, string what) =>
        Assert.True(MathF.Abs(expected - actual) < 0.01f, $"{what}: expected {expected}, was {actual}");

    /// <summary>
    /// Checks each edge on its own, so the message names the edge that is off. The expected
    /// rectangle comes first.
    /// </summary>
    private static void SameRect(Rect expected, Rect actual, string what)
    {
        Near(expected.xMin, actual.xMin, what + " left");
        Near(expected.xMax, actual.xMax, what + " right");
        Near(expected.yMin, actual.yMin, what + " bottom");
        Near(expected.yMax, actual.yMax, what + " top");
    }

    // screen pixels: the authored size, and a taller phone whose canvas is narrower than authored
    [Theory]
    [InlineData(1080, 2160)]
    [InlineData(1080, 2400)]
    public void The_feed_header_and_list_stop_where_the_tab_bar_starts(int screenWidth, int screenHeight)
    {
        var page = Place("UIDiscovery", screenWidth, screenHeight);
        var bar = Place("UIMian", screenWidth, screenHeight);
        // Read after both layouts are placed, because Place is what sizes the canvas.
        var (w, h) = (CanvasSize().X, CanvasSize().Y);
        var top = Units(page.transform.Find("TopPanel")!);
        var center = Units(page.transform.Find("CenterPanel")!);
        var bottom = Units(bar.transform.Find("BottomPanel")!);

        // The three bands meet without a gap or an overlap. On a canvas 2160 units high, the bar
        // takes 0 to 170, the centre 170 to 1990 and the header 1990 to 2160.
        SameRect(Rect.MinMaxRect(0, h - BarHeight, w, h), top, "TopPanel");
        SameRect(Rect.MinMaxRect(0, BarHeight, w, h - BarHeight), center, "CenterPanel");
        SameRect(Rect.MinMaxRect(0, 0, w, BarHeight), bottom, "BottomPanel");
        // Scroller and viewport must fill the centre band exactly, otherwise cells would be cut
        // short of the bar or run under it.
        SameRect(center, Units(page.transform.Find("CenterPanel/Scroller")!), "Scroller");
        SameRect(center, Units(page.transform.Find("CenterPanel/Scroller/Viewport")!), "Viewport");

        var location = Units(page.transform.Find("TopPanel/Location")!);
        var search = Units(page.transform.Find("TopPanel/ButSearch")!);
        Near(Margin, location.xMin, "Location left margin");
        Near(w - Margin, search.xMax, "ButSearch right margin");
        Near(120, search.width, "ButSearch width");
        Near(120, search.height, "ButSearch height");
        // The search button starts at w - 48 - 120, which is 912 on a canvas 1080 wide, and the
        // location control has to end before that.
        Assert.True(location.xMax < search.xMin, $"Location {location} runs into ButSearch {search}");
        Assert.True(location.yMin >= top.yMin && location.yMax <= top.yMax && search.yMin >= top.yMin && search.yMax <= top.yMax);
    }

    [Theory]
    [InlineData(1080, 2160)]
    [InlineData(1080, 2400)]
    public void The_three_tabs_share_the_bar_equally_left_to_right(int screenWidth, int screenHeight)
    {
        var bar = Place("UIMian", screenWidth, screenHeight);
        var w = CanvasSize().X;
        // The array order is the expected order from left to right, since the index picks the slot
        // in the loop below.
        var tabs = new[] { "ButMap", "ButDiscovery", "ButMine" }.Select(n => bar.transform.Find("BottomPanel/" + n)!).ToArray();

        for (var i = 0; i < tabs.Length; i++)
        {
            var r = Units(tabs[i]);
            // The width is a float, so the thirds are not truncated. At 1080 units the slots are 0
            // to 360, 360 to 720 and 720 to 1080.
            SameRect(Rect.MinMaxRect(w * i / 3, 0, w * (i + 1) / 3, BarHeight), r, tabs[i].name);
            var icon = Units(tabs[i].Find("Icon")!);
            var name = Units(tabs[i].Find("Name")!);
            Near(r.center.X, icon.center.X, tabs[i].name + " icon centre");
            // The icon's lower edge must be strictly above the label's upper edge, and both must
            // stay within the tab's height.
            Assert.True(icon.yMin > name.yMax && icon.yMax <= r.yMax && name.yMin >= r.yMin, $"{tabs[i].name}: icon {icon} over label {name} inside {r}");
        }
    }

    // cell layout, its length, the nodes its code fills (which must not cover each other)
    [Theory]
    [InlineData("UIMainProjectPanel", 1200, "Icon Name Address ButEnter")]
    [InlineData("UISingleProjectItem", 260, "Icon Name Describe Address Distance")]
    [InlineData("UIDiscoveryTitleItem", 75, "Name")]
    public void Cell_contents_keep_the_side_margins_and_stay_apart(string layout, float length, string nodes)
    {
        // The cell goes straight onto the canvas instead of into a list, so its stretched width
        // should come out as the full canvas width.
        var cell = Place(layout, 1080, 2400);
        var w = CanvasSize().X;
        var area = Units(cell.transform);
        Near(w, area.width, layout + " width");
        Near(length, area.height, layout + " length");

        // Only the sides are inset; the full cell height is allowed. At 1080 units the graphics
        // must lie between 48 and 1032.
        var inside = Rect.MinMaxRect(Margin, area.yMin, w - Margin, area.yMax);
        // Covers graphics that the row does not name too, such as the Card image of
        // UISingleProjectItem.
        foreach (var g in cell.GetComponentsInChildren<Graphic>(true))
        {
            var r = Units(g.transform);
            Assert.True(r.xMin >= inside.xMin - 0.01f && r.xMax <= inside.xMax + 0.01f && r.yMin >= inside.yMin - 0.01f && r.yMax <= inside.yMax + 0.01f,
                $"{g.name} {r} leaves {inside}");
        }
        var named = nodes.Split(' ').Select(n => (n, r: Units(cell.transform.Find(n)!))).ToArray();
        // The ordinal comparison keeps each pair once and skips a node against itself: Icon with
        // Name is tested, Name with Icon is not. Five nodes give ten pairs, and a single node
        // gives none.
        foreach (var a in named)
            foreach (var b in named.Where(b => string.CompareOrdinal(a.n, b.n) < 0))
                Assert.False(a.r.Overlaps(b.r), $"{a.n} {a.r} covers {b.n} {b.r}");
    }
}
