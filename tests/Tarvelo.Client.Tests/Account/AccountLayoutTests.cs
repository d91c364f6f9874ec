/*
 * Loads the login, account and rename layouts from the packed ui bundle and checks them in two
 * ways. The node test reads the template that Load returns, without placing it on a canvas. The
 * typing and geometry tests go through Instantiate, which fixes the screen size, puts a copy under
 * the shared UI canvas root and steps the host once. Units then turns node corners into canvas
 * units, so the rectangles can be compared with each other, with CanvasWidth and with Margin. The
 * pages' own code is not run here, so a test that needs a page state sets it on the nodes itself.
 */
using System.Numerics;
using Tarvelo.Client.App;
using Tarvelo.Client.Tests.Ui;
using Tarvelo.Client.Ui;
using Tarvelo.Engine.Assets.Serialization;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Ui;

namespace Tarvelo.Client.Tests.Account;

/// <summary>
/// The packed layouts of the login, account and rename pages: the nodes their code and scripts address, the
/// digit fields, and where things land on the screen canvas (no renderer).
/// </summary>
public sealed class AccountLayoutTests : ContentTest
{
    /// <summary>
    /// In canvas units: the gap the login page's middle rows keep to the left and right edge of the
    /// canvas.
    /// </summary>
    private const float Margin = 48;

    public AccountLayoutTests(ContentPack pack) : base(pack) { }

    /// <summary>
    /// Turns the type names written in the test data into types. A name that is missing here throws
    /// at the lookup instead of failing an assertion, so a new component type in the data needs an
    /// entry.
    /// </summary>
    private static readonly Dictionary<string, Type> sTypes = new[]
    {
        typeof(Canvas), typeof(GraphicRaycaster), typeof(Image), typeof(RawImage), typeof(Text), typeof(Button),
        typeof(InputField), typeof(Toggle),
    }.ToDictionary(t => t.Name);

    /// <summary>
    /// Returns the bundle's template itself, not a copy; tests that change or lay out nodes go
    /// through Instantiate. A missing layout fails here by name instead of as a null reference
    /// later.
    /// </summary>
    private GameObject Load(string layout)
    {
        var template = ResourcesManager.Instance.LoadAssetBundleAsset<GameObject>(Config.mMainProjectName, ResourcesManager.AssetType.UI, layout);
        Assert.True(template is not null, layout + " is not in the ui bundle");
        return template!;
    }

    // layout, then each node path with the components it needs there ("" is the root)
    [Theory]
    [InlineData("UILogin", "=Canvas,GraphicRaycaster TopPanel/Return=Button CenterPanel/Tel/InputField=InputField " +
        "CenterPanel/Tel/ButGetCode=Button CenterPanel/Tel/ButGetCode/Text=Text CenterPanel/Code/InputField=InputField " +
        "CenterPanel/UserAgreement/Toggle=Toggle CenterPanel/UserAgreement/Toggle/UserAgreementBtn=Button " +
        "CenterPanel/UserAgreement/Toggle/PrivacyPolicyBtn=Button CenterPanel/ButRegister=Button BottomPanel/WechatBut=Button")]
    [InlineData("UIMine", "=Canvas,GraphicRaycaster TopPanel/UserInfo/Icon=RawImage TopPanel/UserInfo/Name=Text " +
        "TopPanel/LoginRegister/ButLoginRegister=Button CenterPanel/CenterBg=Image CenterPanel/FunctionList/ButExit=Button " +
        "CenterPanel/FunctionList/ButLogOut=Button CenterPanel/FunctionList/ButAboutUs=Button CenterPanel/FunctionList/ButVersions/Value=Text " +
        "CenterPanel/FunctionList/UserAgreement=Button CenterPanel/FunctionList/PrivacyAgreement=Button CenterPanel/FunctionList/ButClearCache=Button")]
    [InlineData("UISetUserInfo", "=Canvas,GraphicRaycaster TopPanel/Return=Button UserInfo/InputField=InputField UserInfo/ButConfirm=Button")]
    public void Layouts_load_without_warnings_and_carry_the_nodes_pages_and_scripts_address(string layout, string nodes)
    {
        // Looks only for this layout's own file name, so a problem with another prefab in the pack
        // does not fail this case.
        Assert.DoesNotContain(layout + ".prefab", Pack.Errors, StringComparison.Ordinal);
        var root = Load(layout);

        Assert.Equal(layout, root.name);
        foreach (var entry in nodes.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // Cuts at the first equals sign: "TopPanel/Return=Button" gives that path and
            // "Button", while "=Canvas,GraphicRaycaster" gives an empty path, which the next line
            // takes as the root.
            var (path, types) = (entry[..entry.IndexOf('=')], entry[(entry.IndexOf('=') + 1)..]);
            var node = path.Length == 0 ? root.transform : root.transform.Find(path);
            // The type test is also false for null, so this catches both a path that is not found
            // and a node without a RectTransform.
            Assert.True(node is RectTransform, $"{layout} lacks {path}");
            foreach (var type in types.Split(',', StringSplitOptions.RemoveEmptyEntries))
                Assert.True(node!.GetComponent(sTypes[type]) is not null, $"{layout}/{path} has no {type}");
        }
        // Passing true takes in inactive nodes too, so hidden parts of a page are checked as well.
        Assert.DoesNotContain(root.GetComponentsInChildren<Component>(true), c => c is MissingComponent);
        // Every field shows its text and its hint.
        Assert.All(root.GetComponentsInChildren<InputField>(true), f => Assert.True(f.textComponent is not null && f.placeholder is not null, f.name));
        // Checked last, so that the load and every lookup above are covered.
        Assert.Empty(Lines(LogType.Warning));
        Assert.Empty(Lines(LogType.Error));
    }

    // field, its character limit
    [Theory]
    [InlineData("CenterPanel/Tel/InputField", 11)]
    [InlineData("CenterPanel/Code/InputField", 4)]
    public void The_login_fields_take_digits_only_up_to_their_limit(string path, int limit)
    {
        // The text used below has 20 characters, 15 of them digits, so it exceeds both limits with
        // and without its other characters.
        var field = Instantiate("UILogin").transform.Find(path)!.GetComponent<InputField>()!;

        field.text = "1a2-3b4+5 6789012345";

        Assert.Equal(limit, field.characterLimit);
        Assert.Equal(InputField.ContentType.Pin, field.contentType);
        // With limit 4 this is "1a2-", with limit 11 "1a2-3b4+5 6".
        Assert.Equal("1a2-3b4+5 6789012345"[..limit], field.text); // set from code: limited, not filtered
        // A field still filled to its limit would take no typed characters, so it is emptied
        // first, then activated and stepped once before the typing.
        field.text = "";
        field.ActivateInputField();
        Host.Step();
        Host.Input.TypeText("1a2-3b4+5 6789012345");
        Host.Step(2);
        // Typed input drops everything but digits before the limit counts: 4 gives "1234" and 11
        // gives "12345678901".
        Assert.Equal("1234567890123"[..limit], field.text);
    }

    /// <summary>
    /// The screen size is set before the copy is made and the step follows it, so that positions
    /// are read from a finished layout at 1080 by 2160.
    /// </summary>
    private GameObject Instantiate(string layout)
    {
        Host.Screen.SetSize(1080, 2160);
        var instance = Object.Instantiate(Load(layout), UIRoot.Instance.mUICanvasRoot, false);
        Host.Step();
        return instance;
    }

    /// <summary>
    /// A node's rectangle in canvas units, whatever the canvas scale: at a scale of 2, a corner at
    /// 96 comes out as 48. The y axis points up, so yMax is the top edge.
    /// </summary>
    private static Rect Units(Transform node)
    {
        // Corners 0 and 2 are diagonal opposites, bottom left and top right, which is enough for a
        // node that is not rotated.
        var corners = new Vector3[4];
        ((RectTransform)node).GetWorldCorners(corners);
        var scale = UIRoot.Instance.mUICanvasRoot.GetComponent<Canvas>()!.scaleFactor;
        return Rect.MinMaxRect(corners[0].X / scale, corners[0].Y / scale, corners[2].X / scale, corners[2].Y / scale);
    }

    /// <summary>
    /// The root's own rect is already in canvas units, so it compares directly with what Units
    /// returns.
    /// </summary>
    private static float CanvasWidth => ((RectTransform)UIRoot.Instance.mUICanvasRoot).rect.size.X;

    /// <summary>
    /// Edges may touch; the 0.01 absorbs float rounding from the division in Units.
    /// </summary>
    private static void Inside(Rect outer, Rect inner, string what) =>
        Assert.True(inner.xMin >= outer.xMin - 0.01f && inner.xMax <= outer.xMax + 0.01f && inner.yMin >= outer.yMin - 0.01f && inner.yMax <= outer.yMax + 0.01f,
            $"{what} {inner} leaves {outer}");

    [Fact]
    public void The_login_rows_stand_top_to_bottom_inside_the_margins_without_covering_each_other()
    {
        var page = Instantiate("UILogin").transform;
        var w = CanvasWidth;
        string[] order = ["TopPanel", "CenterPanel/Tel", "CenterPanel/Code", "CenterPanel/UserAgreement", "CenterPanel/ButRegister", "BottomPanel/WechatBut"];
        var rects = order.Select(p => Units(page.Find(p)!)).ToArray();

        // With y pointing up, a row is clear of the one above when its top is no higher than that
        // row's bottom.
        for (var i = 1; i < rects.Length; i++)
            Assert.True(rects[i].yMax <= rects[i - 1].yMin + 0.01f, $"{order[i]} {rects[i]} reaches into {order[i - 1]} {rects[i - 1]}");
        // Takes the two fields, the consent line and the register button; the top panel and the
        // WeChat button are not held to the margins.
        foreach (var p in order.Skip(1).Take(4))
        {
            var r = Units(page.Find(p)!);
            Assert.True(Math.Abs(r.xMin - Margin) < 0.01f && Math.Abs(r.xMax - (w - Margin)) < 0.01f, $"{p} {r} is not within the margins");
        }
        var tel = Units(page.Find("CenterPanel/Tel")!);
        var field = Units(page.Find("CenterPanel/Tel/InputField")!);
        var getCode = Units(page.Find("CenterPanel/Tel/ButGetCode")!);
        Inside(tel, field, "the number field");
        Inside(tel, getCode, "the code button");
        Assert.False(field.Overlaps(getCode), "the number field runs under the code button");
        // The consent line: box, text, two links, all on the screen and apart.
        var links = new[] { "Toggle", "Toggle/Label", "Toggle/UserAgreementBtn", "Toggle/And", "Toggle/PrivacyPolicyBtn" }
            .Select(n => (n, r: Units(page.Find("CenterPanel/UserAgreement/" + n)!))).ToArray();
        // The ordinal comparison below takes each pair once and never a node with itself: five
        // nodes make ten pairs. "Toggle" is compared with its own children too, so its rectangle
        // may cover only the box.
        foreach (var a in links)
        {
            Inside(Rect.MinMaxRect(0, 0, w, 2160), a.r, a.n);
            foreach (var b in links.Where(b => string.CompareOrdinal(a.n, b.n) < 0))
                Assert.False(a.r.Overlaps(b.r), $"{a.n} {a.r} covers {b.n} {b.r}");
        }
    }

    // signed in, background height, rows that must lie on the background
    [Theory]
    [InlineData(true, 850, "ButAboutUs ButVersions UserAgreement PrivacyAgreement ButClearCache ButExit ButLogOut")]
    [InlineData(false, 630, "ButAboutUs ButVersions UserAgreement PrivacyAgreement ButClearCache")]
    public void The_account_rows_shown_lie_on_the_white_background_one_under_the_other(bool signedIn, float height, string rows)
    {
        // Only the layout is loaded, so the background height and the two signed-in buttons are
        // set by hand to the values the account page uses for each state.
        var page = Instantiate("UIMine").transform;
        var bg = (RectTransform)page.Find("CenterPanel/CenterBg")!;
        bg.sizeDelta = new Vector2(bg.sizeDelta.X, height);
        foreach (var n in new[] { "ButExit", "ButLogOut" }) page.Find("CenterPanel/FunctionList/" + n)!.gameObject.SetActive(signedIn);
        Host.Step();

        var area = Units(bg);
        // Holds only while the background's anchors do not stretch it vertically; otherwise
        // sizeDelta would not be its height.
        Assert.Equal(height, area.height, 2);
        // The order of names in the test data matters: it is the order from top to bottom that the
        // loop below expects.
        var shown = rows.Split(' ').Select(n => Units(page.Find("CenterPanel/FunctionList/" + n)!)).ToArray();
        foreach (var r in shown) Inside(area, r, "row");
        for (var i = 1; i < shown.Length; i++) Assert.True(shown[i].yMax <= shown[i - 1].yMin + 0.01f, $"row {i} reaches into row {i - 1}");
        // Below the user panel, which holds the icon beside the name.
        Assert.True(area.yMax <= Units(page.Find("TopPanel")!).yMin + 0.01f);
        Assert.False(Units(page.Find("TopPanel/UserInfo/Icon")!).Overlaps(Units(page.Find("TopPanel/UserInfo/Name")!)));
    }
}
