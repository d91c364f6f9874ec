/*
 * Loads the view-page layouts from the content pack and checks them in two ways. The first test
 * goes through a compact text list of node paths and component types and looks each one up in the
 * loaded prefab. The second opens the page at several screen sizes, shows its controls together,
 * and measures them in canvas units to see that they stay on the screen, apart from each other and
 * in their expected places.
 */
using System.Numerics;
using Tarvelo.Client.App;
using Tarvelo.Client.Ar;
using Tarvelo.Client.Tests.Ui;
using Tarvelo.Client.Ui;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Ui;

namespace Tarvelo.Client.Tests.Ar;

/// <summary>The packed view-page layouts: the nodes the pages look up, and where they land on phone screens of both orientations.</summary>
public sealed class ViewPageLayoutTests : ContentTest
{
    public ViewPageLayoutTests(ContentPack pack) : base(pack) { }

    /// <summary>
    /// Turns the short type names in the node lists into component types. A name used in a list but
    /// missing here makes the lookup throw, so a new component kind must be added here first.
    /// </summary>
    private static readonly Dictionary<string, Type> sTypes = new[]
    {
        typeof(Canvas), typeof(GraphicRaycaster), typeof(Text), typeof(Button), typeof(Image),
    }.ToDictionary(t => t.Name);

    /// <summary>
    /// Entries are separated by ";", each a node path, "=", and the component names joined by
    /// commas. An empty path stands for the root, as in the first entry.
    /// </summary>
    private const string SpatialMapNodes = "=Canvas,GraphicRaycaster;TopPanel/Return=Button,Image;TopPanel/ButTest=Button,Image;" +
        "TopPanel/ButTestSahder=Button,Image;CenterPanel/StatusText=Text;CenterPanel/LoadAssetTips=Text;CenterPanel/ErrorTips=Text;" +
        "BottomPanel/ButBegin=Button,Image";

    [Theory]
    [InlineData("UIARView", SpatialMapNodes + ";CenterPanel/ButPhotograph=Button,Image;BottomPanel/ButPhotograph_Portrait=Button,Image")]
    [InlineData("UIMRView", SpatialMapNodes)]
    [InlineData("UIARImageRecongnizer", "=Canvas,GraphicRaycaster;TopPanel/Return=Button,Image;CenterPanel/StatusText=Text;" +
        "CenterPanel/MobilePhoneRecognition=Image;BottomPanel/ButPhotograph=Button,Image")]
    public void Each_layout_loads_cleanly_with_every_node_its_page_looks_up_and_no_backdrop(string layout, string nodes)
    {
        // Looks for the layout's name in the errors gathered by the pack, so trouble with another
        // layout doesn't fail this case.
        Assert.DoesNotContain(layout + ".prefab", Pack.Errors, StringComparison.Ordinal);
        var root = ResourcesManager.Instance.LoadAssetBundleAsset<GameObject>(Config.mMainProjectName, ResourcesManager.AssetType.UI, layout)!;
        Assert.NotNull(root);
        foreach (var entry in nodes.Split(';'))
        {
            // Splits at the first "=". "TopPanel/Return=Button,Image" gives that path and two
            // types; "=Canvas,GraphicRaycaster" gives an empty path, which selects the root on the
            // next line.
            var (path, types) = (entry[..entry.IndexOf('=')], entry[(entry.IndexOf('=') + 1)..]);
            var node = path.Length == 0 ? root.transform : root.transform.Find(path);
            Assert.True(node is RectTransform, layout + " lacks " + path);
            foreach (var type in types.Split(',', StringSplitOptions.RemoveEmptyEntries))
                Assert.True(node!.GetComponent(sTypes[type]) is not null, $"{path} has no {type}");
        }
        // The camera view shows through the page, and a tap beside the controls reaches the content.
        Assert.Null(root.GetComponent<Image>());
        // An image that isn't a button must let taps through, or it would swallow those meant for
        // the content behind it. Inactive nodes are searched too.
        Assert.All(root.GetComponentsInChildren<Image>(true).Where(i => i.GetComponent<Button>() is null), i => Assert.False(i.raycastTarget, i.name));
        Assert.Empty(Lines(LogType.Warning));
        Assert.Empty(Lines(LogType.Error));
    }

    /// <summary>
    /// Gives a node's rectangle in canvas units, from its lower-left (0) and upper-right (2)
    /// corners divided by the canvas scale. At a scale of 0.5, a corner at x = 540 becomes 1080.
    /// </summary>
    private static Rect Units(Transform node)
    {
        var corners = new Vector3[4];
        ((RectTransform)node).GetWorldCorners(corners);
        var scale = UIRoot.Instance.mUICanvasRoot.GetComponent<Canvas>()!.scaleFactor;
        return Rect.MinMaxRect(corners[0].X / scale, corners[0].Y / scale, corners[2].X / scale, corners[2].Y / scale);
    }

    /// <summary>
    /// Strict comparisons, so rectangles that only touch don't overlap: 0 to 10 and 10 to 20 are
    /// apart.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.xMin < b.xMax && b.xMin < a.xMax && a.yMin < b.yMax && b.yMin < a.yMax;

    [Theory]
    [InlineData(1080, 2160, 1080, 2160)]
    [InlineData(2160, 1080, 2160, 1080)]
    [InlineData(1080, 2400, 1080, 2160)]
    public void The_controls_sit_on_the_screen_apart_from_each_other_in_both_orientations(int width, int height, int refWidth, int refHeight)
    {
        Host.Screen.SetSize(width, height);
        _ = UIRoot.Instance;
        // Set before the page opens, with a step after it so that the canvas can take on the new
        // scale. In the third case the screen is taller than the reference, 2400 against 2160.
        UIRoot.Instance.mUICanvasScaler.referenceResolution = new Vector2(refWidth, refHeight);
        Host.Step();
        var page = WM.OpenWindow<UIARView>()!;
        // The page's controls are read only once it reports that it is done.
        Host.StepUntil(() => page.mDone, 60, "the view page");
        Host.Step();
        // Everything shown at once, as no visit shows it, to measure each where it would appear.
        foreach (var control in new Component[] { page.mButBegin!, page.mButPhotograph!, page.mButPhotograph_Portrait!, page.mButTestSahder! })
            control.gameObject.SetActive(true);
        Host.Step();
        // Taken from the canvas and not from the pixel size, so that it is in the same units as
        // the rectangles from `Units`.
        var canvas = ((RectTransform)UIRoot.Instance.mUICanvasRoot).rect;
        var screen = Rect.MinMaxRect(0, 0, canvas.width, canvas.height);

        var controls = new (string name, Component control)[]
        {
            ("Return", page.mButReturn!), ("ButTest", page.mButTest!), ("ButTestSahder", page.mButTestSahder!),
            ("ButBegin", page.mButBegin!), ("ButPhotograph", page.mButPhotograph!), ("ButPhotograph_Portrait", page.mButPhotograph_Portrait!),
            ("ErrorTips", page.mErrorTips!), ("LoadAssetTips", page.mLoadAssetTips!),
        };
        var rects = controls.Select(c => (c.name, rect: Units(c.control.transform))).ToArray();
        // The 0.01 margin allows for rounding in the division by the scale.
        foreach (var (name, rect) in rects)
            Assert.True(rect.xMin >= -0.01f && rect.yMin >= -0.01f && rect.xMax <= screen.xMax + 0.01f && rect.yMax <= screen.yMax + 0.01f,
                $"{name} {rect} leaves the screen {screen}");
        // The portrait photo button takes begin's place once begin is gone; every other pair stays apart.
        foreach (var a in rects)
            foreach (var b in rects)
            {
                // The ordinal comparison skips a control paired with itself and one of the two
                // orders of each pair, so each pair is checked once. The exempt pair must
                // therefore be written with the ordinally smaller name first, as "ButBegin" is
                // here; the other way round it would never match.
                if (string.CompareOrdinal(a.name, b.name) >= 0 || (a.name, b.name) is ("ButBegin", "ButPhotograph_Portrait")) continue;
                Assert.False(Overlap(a.rect, b.rect), $"{a.name} {a.rect} covers {b.name} {b.rect}");
            }
        // Y grows upwards, so a `yMax` above 85 percent of the height means near the top.
        var back = Units(page.mButReturn!.transform);
        Assert.True(back.xMin < screen.width / 4 && back.yMax > screen.height * 0.85f, $"Return {back} in the top-left corner");
        // The centre must lie within one unit of the middle, and the whole button in the lowest
        // quarter.
        var begin = Units(page.mButBegin!.transform);
        Assert.True(MathF.Abs(begin.center.X - screen.width / 2) < 1 && begin.yMax < screen.height / 4, $"ButBegin {begin} at the bottom middle");
        // Only the right edge is tested against the width, so the button may be of any width as
        // long as it reaches the last tenth.
        var side = Units(page.mButPhotograph!.transform);
        Assert.True(side.xMax > screen.width * 0.9f && MathF.Abs(side.center.Y - screen.height / 2) < 1, $"ButPhotograph {side} at the right middle");
    }
}
