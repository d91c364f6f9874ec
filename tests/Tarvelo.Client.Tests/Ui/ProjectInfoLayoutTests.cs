/*
 * Checks the packed layout of the project detail page, first as a bare prefab and then opened on
 * screens of different heights. The prefab test walks a table of node paths and the components
 * each must carry. The screen tests go through OpenOnScreen, which sets the screen size, fills the
 * catalogue and opens project 101, and then compare rectangles that Units has converted to canvas
 * units with y growing upwards. The last test closes the page and opens project 102, to see that
 * nothing measured for the first project stays behind.
 */
using System.Numerics;
using SDK;
using Tarvelo.Client.App;
using Tarvelo.Client.Net;
using Tarvelo.Client.Ui;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Ui;
using Tarvelo.Engine.Ui.Layout;
using Tarvelo.Platform.Device;

namespace Tarvelo.Client.Tests.Ui;

/// <summary>The packed detail layout: the nodes the page looks up, and where the page puts things on the screen canvas.</summary>
public sealed class ProjectInfoLayoutTests : ContentTest
{
    /// <summary>
    /// In canvas units, not pixels: the height of the bottom panel, and so also the height at which
    /// the centre panel must end.
    /// </summary>
    private const float BarHeight = 240;
    /// <summary>
    /// In canvas units: the distance the return button and the content rows keep from the screen's
    /// sides.
    /// </summary>
    private const float Margin = 48;
    /// <summary>
    /// Relative to the page's root, so it works on the loaded prefab as well as on the open page.
    /// </summary>
    private const string Content = "CenterPanel/Scroll View/Content";

    /// <summary>
    /// The value is discarded. Reading Instance makes sure the singleton has been asked for before
    /// a page opens.
    /// </summary>
    public ProjectInfoLayoutTests(ContentPack pack) : base(pack) => _ = SDKManager.Instance;

    /// <summary>
    /// Maps the short names used in the node table to component types. A name missing here throws
    /// at the lookup instead of failing an assert, so a new type in the table must be added here
    /// too.
    /// </summary>
    private static readonly Dictionary<string, Type> sTypes = new[]
    {
        typeof(Canvas), typeof(GraphicRaycaster), typeof(Text), typeof(Button), typeof(RawImage), typeof(Image),
        typeof(ScrollRect), typeof(RectMask2D), typeof(VerticalLayoutGroup), typeof(ContentSizeFitter), typeof(LayoutElement),
    }.ToDictionary(t => t.Name);

    [Fact]
    public void The_layout_loads_cleanly_with_every_node_the_page_looks_up()
    {
        Assert.DoesNotContain("UIProjectInfo.prefab", Pack.Errors, StringComparison.Ordinal);
        var root = ResourcesManager.Instance.LoadAssetBundleAsset<GameObject>(Config.mMainProjectName, ResourcesManager.AssetType.UI, "UIProjectInfo")!;
        Assert.NotNull(root);
        // Entries are separated by ";" and read path=types. An empty path stands for the root, and
        // an empty type list, as for ButTips, only asks that the node exists.
        var nodes = "=Canvas,GraphicRaycaster;TopPanel/Return=Button,Image;TopPanel/Name=Text,Button;TopPanel/MainIcon=RawImage,Button;" +
            "CenterPanel/Scroll View=ScrollRect,RectMask2D;" + Content + "=VerticalLayoutGroup,ContentSizeFitter;" +
            Content + "/Describe=Text,LayoutElement;" + Content + "/Location=LayoutElement;" + Content + "/Location/Address=Text;" +
            Content + "/Location/Distance=Text;" + Content + "/List=VerticalLayoutGroup;" +
            "BottomPanel/ButEnter=Button,Image;BottomPanel/ButImageRecongnizer=Button,Image;BottomPanel/ButMREnter=Button,Image;BottomPanel/ButTips=";
        foreach (var entry in nodes.Split(';'))
        {
            var (path, types) = (entry[..entry.IndexOf('=')], entry[(entry.IndexOf('=') + 1)..]);
            var node = path.Length == 0 ? root.transform : root.transform.Find(path);
            Assert.True(node is RectTransform, "UIProjectInfo lacks " + path);
            // Dropping empty entries matters for a node without types: the empty string would
            // otherwise be looked up in sTypes and throw.
            foreach (var type in types.Split(',', StringSplitOptions.RemoveEmptyEntries))
                Assert.True(node!.GetComponent(sTypes[type]) is not null, $"{path} has no {type}");
        }
        var list = root.transform.Find(Content + "/List")!;
        Assert.Equal(5, list.childCount);
        // Each child has to carry its own RawImage, because the page shows one gallery picture per
        // child.
        for (var i = 0; i < list.childCount; i++) Assert.NotNull(list.GetChild(i).GetComponent<RawImage>());
        var scroll = root.transform.Find("CenterPanel/Scroll View")!.GetComponent<ScrollRect>()!;
        // The scroll view must move the very node that holds the description, the place and the
        // pictures.
        Assert.Same(root.transform.Find(Content), scroll.content);
        Assert.True(scroll.vertical && !scroll.horizontal);
        Assert.Empty(Lines(LogType.Warning));
        Assert.Empty(Lines(LogType.Error));
    }

    // ---- on the screen canvas ----

    private const string LongRemark = "夜色里的前门大街亮起老字号的灯笼，跟着光影走一遍百年商街。从正阳门出发，沿着石板路一路向南，" +
        "每一家老店的门楣上都藏着一段故事，抬起手机就能看见它们在灯影里重新活过来。走到街口的鸟笼下，还能听见当年的叫卖声。";

    /// <summary>
    /// Opens project 101, which has a description of several lines, three pictures and all three
    /// enter buttons. Project 102 has a short text and two pictures, for the test that changes
    /// project.
    /// </summary>
    private UIProjectInfo OpenOnScreen(int screenWidth, int screenHeight)
    {
        Host.Screen.SetSize(screenWidth, screenHeight);
        // The app's canvas exists and fits the screen before any page opens, as in a run.
        _ = UIRoot.Instance;
        Host.Step();
        // With a companion app installed and the combined project kind, all three enter buttons
        // show, which is the fullest the bottom panel gets here.
        NativePlugin.settings.installedPackages = ["com.tarvelo.glasses.companion"];
        UserData.Instance.mProjectInfoList =
        [
            new UserData.ProjectInfo
            {
                // The mOSSInfo object is needed even though it is empty: a project without one
                // shows as closed and has no enter buttons.
                id = 101, projectName = "前门光影", projectRemark = LongRemark, projectAddress = "北京市东城区前门大街",
                status = "START", projectType = UserData.EProjectType.SpatialMap_ImageRecongnizer, distance = 1.0,
                mOSSInfo = new UserData.ProjectOSSInfo(),
                mGalleryResList = [new UserData.ProjectResource(), new UserData.ProjectResource(), new UserData.ProjectResource()],
            },
            new UserData.ProjectInfo
            {
                id = 102, projectName = "短", projectRemark = "一句话", status = "START", mOSSInfo = new(),
                mGalleryResList = [new UserData.ProjectResource(), new UserData.ProjectResource()],
            },
        ];
        var page = WM.OpenWindow<UIProjectInfo>(101)!;
        Host.StepUntil(() => page.mDone, 60, "the detail page");
        // One more frame after mDone, so that the layout can settle before the tests measure it.
        Host.Step();
        return page;
    }

    /// <summary>The node's rectangle in canvas units from the screen's lower-left corner.</summary>
    private static Rect Units(Transform node)
    {
        var corners = new Vector3[4];
        ((RectTransform)node).GetWorldCorners(corners);
        // Corners 0 and 2 are the lower-left and upper-right ones. Dividing by the scale factor
        // turns pixels into canvas units: at a factor of 2, a corner at 96 pixels lies at 48
        // units.
        var scale = UIRoot.Instance.mUICanvasRoot.GetComponent<Canvas>()!.scaleFactor;
        return Rect.MinMaxRect(corners[0].X / scale, corners[0].Y / scale, corners[2].X / scale, corners[2].Y / scale);
    }

    /// <summary>
    /// Read from the canvas each time, since its size depends on the screen the test has set.
    /// </summary>
    private static Vector2 CanvasSize() => ((RectTransform)UIRoot.Instance.mUICanvasRoot).rect.size;

    private static void Near(float expected, float actual, string what) =>
        Assert.True(MathF.Abs(expected - actual) < 0.01f, $"{what}: expected {expected}, was {actual}");

    /// <summary>
    /// Touching edges count as inside, and each side may stick out by 0.01 to absorb rounding.
    /// </summary>
    private static void Inside(Rect outer, Rect inner, string what) =>
        Assert.True(inner.xMin >= outer.xMin - 0.01f && inner.xMax <= outer.xMax + 0.01f && inner.yMin >= outer.yMin - 0.01f && inner.yMax <= outer.yMax + 0.01f,
            $"{what} {inner} leaves {outer}");

    [Theory]
    [InlineData(1080, 2160)]
    [InlineData(1080, 2400)]
    public void Header_content_and_buttons_stack_without_covering_each_other(int screenWidth, int screenHeight)
    {
        var page = OpenOnScreen(screenWidth, screenHeight);
        var t = page.mTransform!;
        var (w, h) = (CanvasSize().X, CanvasSize().Y);
        var top = Units(t.Find("TopPanel")!);
        var center = Units(t.Find("CenterPanel")!);
        var bottom = Units(t.Find("BottomPanel")!);

        // These checks chain the panels from top to bottom: the top panel touches the upper edge,
        // the centre panel starts where it ends and stops at 240, and the bottom panel fills 0 to
        // 240. A gap or an overlap breaks one of them.
        Near(h, top.yMax, "TopPanel top");
        Near(top.yMin, center.yMax, "CenterPanel top");
        Near(BarHeight, center.yMin, "CenterPanel bottom");
        Near(0, bottom.yMin, "BottomPanel bottom");
        Near(BarHeight, bottom.height, "BottomPanel height");
        Near(w, center.width, "CenterPanel width");

        var cover = Units(t.Find("TopPanel/MainIcon")!);
        var name = Units(t.Find("TopPanel/Name")!);
        var back = Units(t.Find("TopPanel/Return")!);
        Inside(cover, back, "Return");
        Near(Margin, back.xMin, "Return left margin");
        // With y growing upwards, "under the cover" means that the name's upper edge is at or
        // below the cover's lower edge.
        Assert.True(name.yMax <= cover.yMin && name.yMin >= top.yMin, $"Name {name} under the cover {cover} inside {top}");
        Assert.Single(page.mNameText!.Layout().lines);

        // The order matters below: index 0 is the enter button and index 1 the image button.
        var buttons = new[] { page.mButEnter!, page.mButImageRecongnizer!, page.mButMREnter! };
        Assert.All(buttons, b => Assert.True(b.gameObject.activeSelf));
        var rects = buttons.Select(b => Units(b.transform)).ToArray();
        // The buttons may go closer to the sides than the content does, up to half the margin, so
        // they must lie between 24 and w - 24.
        Assert.All(rects, r => Inside(Rect.MinMaxRect(Margin / 2, bottom.yMin, w - Margin / 2, bottom.yMax), r, "an enter button"));
        // The inner loop starts at i + 1, so each pair is compared once: 0-1, 0-2 and 1-2.
        for (var i = 0; i < rects.Length; i++)
            for (var j = i + 1; j < rects.Length; j++)
                Assert.False(rects[i].Overlaps(rects[j]), $"{buttons[i].name} {rects[i]} covers {buttons[j].name} {rects[j]}");
        Near(w / 2, rects[1].center.X, "the image button centred");
        Near(rects[0].center.Y, rects[1].center.Y, "the image button at the enter button's height");
        foreach (var b in buttons) Assert.Single(b.GetComponentInChildren<Text>()!.Layout().lines);
    }

    [Theory]
    [InlineData(1080, 2160)]
    [InlineData(1080, 2400)]
    public void The_whole_description_shows_above_the_place_and_the_pictures(int screenWidth, int screenHeight)
    {
        var page = OpenOnScreen(screenWidth, screenHeight);
        var w = CanvasSize().X;
        var describe = Units(page.mDescribe!.transform);
        var location = Units(page.mTransform!.Find(Content + "/Location")!);
        // Hidden slots are left out. The project has three pictures, so three rectangles are
        // expected, in order from top to bottom.
        var slots = page.mGallerySlots.Where(s => s.gameObject.activeSelf).Select(s => Units(s.transform)).ToArray();

        var layout = page.mDescribe.Layout();
        Assert.True(layout.lines.Count > 2, "the case needs a description of several lines");
        // Every character must be visible, so a description cut off at the end fails even if its
        // box fits.
        Assert.Equal(LongRemark.Length, layout.characterCountVisible);
        // The page writes the height the text needs into the layout element. It has to equal the
        // height the node really got, or the text would run into the place below.
        Assert.Equal(describe.height, page.mDescribeElement!.minHeight, 0.01f);
        Assert.True(describe.yMin >= location.yMax, $"Describe {describe} runs into Location {location}");
        Assert.Equal(3, slots.Length);
        Assert.True(location.yMin >= slots[0].yMax, $"Location {location} runs into the first picture {slots[0]}");
        for (var i = 1; i < slots.Length; i++) Assert.True(slots[i - 1].yMin > slots[i].yMax, "pictures overlap");
        // Description, place and pictures share the same column, from 48 to w - 48.
        foreach (var r in slots.Append(describe).Append(location))
        {
            Near(Margin, r.xMin, "left margin");
            Near(w - Margin, r.xMax, "right margin");
        }
        var address = Units(page.mAddress!.transform);
        var distance = Units(page.mDistance!.transform);
        Assert.False(address.Overlaps(distance), $"Address {address} covers Distance {distance}");
        Assert.Single(page.mDistance.Layout().lines);
        // The content scrolls: it is taller than the view and ends below its last picture.
        var view = Units(page.mScrollView!.transform);
        var content = Units(page.mContent!);
        // Only content taller than the view gives the scroll view something to scroll.
        Assert.True(content.height > view.height);
        Assert.True(content.yMin < slots[^1].yMin);
    }

    [Fact]
    public void Another_project_opens_at_the_top_with_its_own_description_height()
    {
        var page = OpenOnScreen(1080, 2160);
        var tall = page.mDescribeElement!.minHeight;
        // Position 0 is the bottom and 1 the top. Scrolling down first means the next opening has
        // to reset the position.
        page.mScrollView!.verticalNormalizedPosition = 0f;
        Host.Step();
        page.Close(false);
        // Closing clears the measured height, so the next project cannot start with this one's.
        Assert.Equal(0f, page.mDescribeElement.minHeight);

        // The result is not needed, since the same page object is reused. It is already loaded, so
        // one frame is enough before measuring.
        WM.OpenWindow<UIProjectInfo>(102);
        Host.Step();

        Assert.Equal(1f, page.mScrollView.verticalNormalizedPosition, 0.001f);
        // The upper bound of half the first height shows that the short text was measured anew,
        // and the lower bound of 1 that it was measured at all.
        Assert.InRange(page.mDescribeElement.minHeight, 1f, tall / 2);
        Assert.Equal(Units(page.mDescribe!.transform).height, page.mDescribeElement.minHeight, 0.01f);
    }
}
