/*
 * Builds a complete sample page in code: a header, a scrolling list of button rows, a status line,
 * a phone field and a confirm button. Build creates the event system and the scaled canvas, then
 * places each part with the Child, Label, Stretch and Band helpers and calls AddRow for the rows.
 * The main parts are kept in fields so a caller can drive them, with ScreenCentre giving the point
 * to press. Button clicks append to the clicks list and change the status text, which lets a
 * caller see what a press did.
 */
using System.Globalization;
using System.Numerics;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Ui;
using Tarvelo.Engine.Ui.Layout;

namespace Tarvelo.Engine.Tests.Ui;

/// <summary>
/// A page as the app's layouts are made: a title in Chinese, a scroll list of 100 rows each with a button, a
/// phone-number field and a confirm button, on a canvas authored for 1080 × 2160 and scaled to the screen.
/// The same page runs in the window and headless.
/// </summary>
internal sealed class SampleLayout
{
    public const int Rows = 100;
    public const float RowHeight = 160f;

    public Canvas canvas = null!;
    public ScrollRect scroll = null!;
    public InputField phone = null!;
    public Button confirm = null!;
    public Text title = null!;
    public Text status = null!;
    /// <summary>
    /// Indexed from 0, while the row texts and click entries count from 1: rowButtons[0] logs "row
    /// 1".
    /// </summary>
    public readonly List<Button> rowButtons = new();
    public readonly List<string> clicks = new();

    public static SampleLayout Build()
    {
        var s = new SampleLayout();
        new GameObject("EventSystem").AddComponent<EventSystem>();
        var root = new GameObject("UISample");
        s.canvas = root.AddComponent<Canvas>();
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(1080, 2160);
        root.AddComponent<GraphicRaycaster>();
        var page = s.canvas.rectTransform;

        var background = Stretch(Child("Background", page), 0, 0, 0, 0).gameObject.AddComponent<Image>();
        background.color = new Color(0.95f, 0.95f, 0.97f);

        var header = Child("TopPanel", page);
        Band(header, top: 0, height: 200);
        header.gameObject.AddComponent<Image>().color = new Color(0.55f, 0.54f, 0.95f);
        s.title = Label(header, "Title", "发现不同精彩！Tarvelo", 72, Color.white, TextAnchor.MiddleCenter);
        Stretch(s.title.rectTransform, 40, 0, 40, 0);

        // The list between the header and the form.
        var view = Child("CenterPanel", page);
        Stretch(view, 0, 520, 0, 200);
        view.gameObject.AddComponent<Image>().color = Color.white;
        view.gameObject.AddComponent<RectMask2D>();
        s.scroll = view.gameObject.AddComponent<ScrollRect>();
        s.scroll.horizontal = false;
        s.scroll.scrollSensitivity = 120f;
        var content = Child("Content", view);
        content.anchorMin = new Vector2(0, 1);
        content.anchorMax = Vector2.One;
        // With the pivot on the top edge, the content grows downwards when the fitter sets its
        // height, and the list starts at row 1.
        content.pivot = new Vector2(0.5f, 1);
        content.sizeDelta = Vector2.Zero;
        var column = content.gameObject.AddComponent<VerticalLayoutGroup>();
        // Without forced expansion the rows keep their preferred height, which makes the content
        // 100 × 160 + 99 × 4 + 20 = 16416 units long.
        column.childForceExpandHeight = false;
        column.spacing = 4;
        column.padding = new RectOffset(20, 20, 10, 10);
        content.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        s.scroll.content = content;
        // The list panel is its own viewport, so the mask on it also clips the rows.
        s.scroll.viewport = view;
        // The rows are made before the status label exists. This works because their click
        // handlers read the status field when clicked, not when they are added.
        for (var i = 0; i < Rows; i++) s.AddRow(content, i);

        // The form: a phone field and a confirm button, with a status line above them.
        s.status = Label(page, "Status", "请选择一行", 48, new Color(0.2f, 0.2f, 0.2f), TextAnchor.MiddleLeft);
        Band(s.status.rectTransform, bottom: 420, height: 90, inset: 40);

        var field = Child("PhoneInput", page);
        Band(field, bottom: 220, height: 160, inset: 40);
        field.gameObject.AddComponent<Image>().color = new Color(0.9f, 0.9f, 0.9f);
        s.phone = field.gameObject.AddComponent<InputField>();
        var fieldText = Label(field, "Text", "", 56, Color.black, TextAnchor.MiddleLeft);
        Stretch(fieldText.rectTransform, 30, 0, 30, 0);
        var hint = Label(field, "Placeholder", "请输入手机号", 56, new Color(0.5f, 0.5f, 0.5f), TextAnchor.MiddleLeft);
        Stretch(hint.rectTransform, 30, 0, 30, 0);
        s.phone.textComponent = fieldText;
        s.phone.placeholder = hint;
        s.phone.contentType = InputField.ContentType.PhoneNumber;
        s.phone.characterLimit = 11;

        var confirm = Child("ButConfirm", page);
        Band(confirm, bottom: 40, height: 150, inset: 40);
        confirm.gameObject.AddComponent<Image>().color = new Color(0.55f, 0.54f, 0.95f);
        s.confirm = confirm.gameObject.AddComponent<Button>();
        Stretch(Label(confirm, "Name", "确定", 64, Color.white, TextAnchor.MiddleCenter).rectTransform, 0, 0, 0, 0);
        // The phone text is read at the moment of the click, so the log entry holds what had been
        // typed by then.
        s.confirm.onClick.AddListener(() =>
        {
            s.clicks.Add("confirm " + s.phone.text);
            s.status.text = "手机号：" + s.phone.text;
        });
        return s;
    }

    private void AddRow(RectTransform content, int i)
    {
        var row = Child("Row" + i.ToString(CultureInfo.InvariantCulture), content);
        row.gameObject.AddComponent<LayoutElement>().preferredHeight = RowHeight;
        row.gameObject.AddComponent<Image>().color = i % 2 == 0 ? new Color(0.88f, 0.92f, 1f) : new Color(1f, 0.95f, 0.88f);
        // Index 2 gives row 3 and 3.0. The invariant culture keeps the decimal point the same on
        // any machine.
        var name = Label(row, "Name", string.Create(CultureInfo.InvariantCulture, $"第 {i + 1} 行 · 北京 {i * 1.5:F1} 千米"), 52, new Color(0.1f, 0.1f, 0.1f), TextAnchor.MiddleLeft);
        // The 300 on the right keeps the text clear of the button, which takes up 20 + 240 = 260
        // units from that edge.
        Stretch(name.rectTransform, 30, 0, 300, 0);
        var button = Child("ButEnter", row);
        button.anchorMin = new Vector2(1, 0.5f);
        button.anchorMax = new Vector2(1, 0.5f);
        button.pivot = new Vector2(1, 0.5f);
        button.anchoredPosition = new Vector2(-20, 0);
        button.sizeDelta = new Vector2(240, 110);
        button.gameObject.AddComponent<Image>().color = new Color(0.3f, 0.6f, 0.35f);
        var b = button.gameObject.AddComponent<Button>();
        Stretch(Label(button, "Name", "打开", 52, Color.white, TextAnchor.MiddleCenter).rectTransform, 0, 0, 0, 0);
        var n = i + 1;
        b.onClick.AddListener(() =>
        {
            clicks.Add("row " + n.ToString(CultureInfo.InvariantCulture));
            status.text = string.Create(CultureInfo.InvariantCulture, $"点击了第 {n} 行");
        });
        rowButtons.Add(b);
    }

    /// <summary>The screen centre (pixels from the bottom-left) of a rectangle.</summary>
    public static Vector2 ScreenCentre(RectTransform rt)
    {
        // Corners 0 and 2 are diagonally opposite, so their average is the centre. World units are
        // taken as pixels, which requires a canvas laid out in screen pixels.
        var c = new Vector3[4];
        rt.GetWorldCorners(c);
        return new Vector2((c[0].X + c[2].X) / 2, (c[0].Y + c[2].Y) / 2);
    }

    private static RectTransform Child(string name, RectTransform parent)
    {
        var rt = new GameObject(name).AddComponent<RectTransform>();
        // Passing false keeps the local values instead of the world pose, so the new rectangle
        // follows its parent's scale.
        rt.SetParent(parent, false);
        return rt;
    }

    private static Text Label(RectTransform parent, string name, string text, int size, Color color, TextAnchor alignment)
    {
        var t = Child(name, parent).gameObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.color = color;
        t.alignment = alignment;
        // Labels take no pointer hits, so a press on the text reaches the button or field graphic
        // behind it.
        t.raycastTarget = false;
        return t;
    }

    private static RectTransform Stretch(RectTransform rt, float left, float bottom, float right, float top)
    {
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.offsetMin = new Vector2(left, bottom);
        // All four insets are given as positive distances inwards, so right and top are negated: a
        // top of 200 becomes an offset of -200 from the upper anchor.
        rt.offsetMax = new Vector2(-right, -top);
        return rt;
    }

    /// <summary>A full-width band (less <paramref name="inset"/> each side) at a distance from the top or the bottom.</summary>
    private static void Band(RectTransform rt, float? top = null, float? bottom = null, float height = 100, float inset = 0)
    {
        // If both distances are given, top wins; if neither is, reading bottom's value below
        // throws.
        var atTop = top is not null;
        rt.anchorMin = new Vector2(0, atTop ? 1 : 0);
        rt.anchorMax = new Vector2(1, atTop ? 1 : 0);
        rt.pivot = new Vector2(0.5f, atTop ? 1 : 0);
        // The anchors span the parent's width, so the size delta is what to take off it: an inset
        // of 40 gives -80, or 1000 units across a 1080-wide page.
        rt.sizeDelta = new Vector2(-2 * inset, height);
        rt.anchoredPosition = new Vector2(0, atTop ? -top!.Value : bottom!.Value);
    }
}
