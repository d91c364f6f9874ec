/*
 * Checks that a UI tree survives being written as a prefab, read back and instantiated, with its
 * layout, styles and button listener intact. The test builds a window in code, saves it, destroys
 * the source, and then inspects and clicks the copy. The scaler's reference of 1080 × 2160 comes
 * out at a scale of 0.5, so sizes in the file appear halved on screen.
 */
using System.Numerics;
using Tarvelo.Engine.Assets.Serialization;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Events;
using Tarvelo.Engine.Ui;
using Tarvelo.Engine.Ui.Layout;

namespace Tarvelo.Engine.Tests.Ui;

/// <summary>UI saved as a layout file and instantiated again, as windows load their layouts.</summary>
public class LayoutFileTests : UiTest
{
    /// <summary>
    /// Target of the saved button listener, which finds Hit by its name; the count shows whether
    /// the copy's own counter was called.
    /// </summary>
    public sealed class ClickCounter : Behaviour
    {
        public int count;

        public void Hit() => count++;
    }

    [Fact]
    public void A_saved_layout_comes_back_with_its_rectangles_styles_and_saved_button_listeners()
    {
        // The event system stays outside the saved tree, so it survives the destruction of root
        // and can serve the click on the copy.
        new GameObject("EventSystem").AddComponent<EventSystem>();
        var root = new GameObject("UIConfirm");
        root.AddComponent<Canvas>().sortingOrder = 3;
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(1080, 2160);
        root.AddComponent<GraphicRaycaster>();
        var counter = root.AddComponent<ClickCounter>();
        var panel = MakeRect("CenterPanel", (RectTransform)root.transform, new Vector2(800, 400));
        var group = panel.gameObject.AddComponent<VerticalLayoutGroup>();
        group.padding = new RectOffset(10, 10, 20, 20);
        group.spacing = 8;
        var tips = MakeRect("Tips", panel).gameObject.AddComponent<Text>();
        tips.text = "您是否确认退出该应用？";
        tips.fontSize = 48;
        tips.alignment = TextAnchor.MiddleCenter;
        var buttonRect = MakeRect("ButConfirm", panel);
        buttonRect.gameObject.AddComponent<LayoutElement>().minHeight = 120;
        buttonRect.gameObject.AddComponent<Image>().color = new Color(0.5f, 0.5f, 1f);
        var button = buttonRect.gameObject.AddComponent<Button>();
        var colors = button.colors;
        colors.pressedColor = Color.red;
        button.colors = colors;
        // The listener is stored as a target and a method name, which can be written to the file,
        // unlike a delegate. Using nameof keeps the name right when Hit is renamed.
        button.onClick.AddPersistentCall(new PersistentCall { target = counter, methodName = nameof(ClickCounter.Hit), mode = PersistentListenerMode.Void });

        var json = SerializedTree.WritePrefab(root);
        // The source goes before the file is read, so nothing in the copy can lean on the old
        // objects, and the click can't reach the old button.
        Object.DestroyImmediate(root);
        var template = SerializedTree.ReadPrefab(json)!;
        var copy = Object.Instantiate(template);
        Host.Step();

        var copyButton = copy.GetComponentInChildren<Button>()!;
        var copyTips = copy.GetComponentInChildren<Text>()!;
        Assert.Equal(0.5f, copy.GetComponent<Canvas>()!.scaleFactor, 3);
        Assert.Equal("您是否确认退出该应用？", copyTips.text);
        Assert.Equal(TextAnchor.MiddleCenter, copyTips.alignment);
        Assert.Equal(Color.red, copyButton.colors.pressedColor);
        // The target graphic was not set by hand; it has to be the Image on the copy's own button.
        Assert.Same(copyButton.GetComponent<Image>(), copyButton.targetGraphic);
        var panelRect = WorldRect((RectTransform)copy.transform.Find("CenterPanel")!);
        // The panel is centred at (270, 540) and its 800 × 400 is halved to 400 × 200.
        AssertRect(new Rect(270 - 200, 540 - 100, 400, 200), panelRect);
        // The minimum height of 120 becomes 60 on screen, with a little room for rounding.
        Assert.True(WorldRect(copyButton.rectTransform()).height >= 60 - 0.01f);

        var at = SampleLayout.ScreenCentre(copyButton.rectTransform());
        ClickAt(at.X, at.Y);

        // A count of 1 on the copy's counter proves that the saved target was pointed at the new
        // tree.
        Assert.Equal(1, copy.GetComponent<ClickCounter>()!.count);
        Assert.Empty(Host.LogTexts(LogType.Warning));
    }
}
