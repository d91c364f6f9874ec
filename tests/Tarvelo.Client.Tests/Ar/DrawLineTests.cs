/*
 * Checks how ARDrawLineController turns mouse drags and touches into lines, and which states of
 * the session and of the drawing allow it. The constructor makes the main camera, Controller
 * builds a controller with its template and sets the session state, and MouseDrag or the touch
 * calls then play the input a frame at a time. The outcome is read from the controller's
 * lineRenderers, its points and its current line, and from the order of the two log texts.
 * GameController and EventManager are reached through their shared instances, so a test has to set
 * the session state before it draws.
 */
using System.Numerics;
using Tarvelo.Client.App;
using Tarvelo.Client.Ar;
using Tarvelo.Engine.Assets;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Rendering;
using Tarvelo.Engine.Ui;

namespace Tarvelo.Client.Tests.Ar;

/// <summary>When a drag draws a line in the air, which touch counts, and how lines start and end.</summary>
public sealed class DrawLineTests : ClientTest
{
    private readonly Camera mCamera;
    /// <summary>
    /// Two gradients that can be told apart, so that a line's colour can be matched against the set
    /// it was picked from.
    /// </summary>
    private readonly Gradient mRed = Solid(new Color(1, 0, 0));
    private readonly Gradient mBlue = Solid(new Color(0, 0, 1));

    public DrawLineTests()
    {
        // Made before any controller and tagged as the main camera, so there is a view to place
        // the points in. The tests measure expected points with this same camera.
        mCamera = new GameObject("Camera") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
        Host.Step();
    }

    private static Gradient Solid(Color c)
    {
        var g = new Gradient();
        // The same colour and full alpha at both ends make the gradient constant along the line.
        g.SetKeys([new GradientColorKey(c, 0f), new GradientColorKey(c, 1f)], [new GradientAlphaKey(1f, 0f), new GradientAlphaKey(1f, 1f)]);
        return g;
    }

    private static Vector2 Centre => new(Screen.width / 2f, Screen.height / 2f);

    /// <summary>The controller as its template makes it: an inactive line template as a child.</summary>
    private ARDrawLineController Controller(bool withTemplate = true, bool withGradients = true,
        GameController.GameState? session = GameController.GameState.Playing, bool open = true)
    {
        // The defaults give a controller that is ready to draw; a test switches off the one part
        // it examines. The logs are cleared at the very end, so a test about messages from opening
        // has to pass open: false and call OnOpen itself.
        var root = new GameObject("ARDrawLineController");
        var controller = root.AddComponent<ARDrawLineController>();
        if (withTemplate)
        {
            var template = new GameObject("Line");
            template.transform.SetParent(root.transform, false);
            controller.mLineTemplate = template.AddComponent<LineRenderer>();
            // The template has to be inactive, as it serves as a pattern for lines and must not
            // show up as a line itself.
            template.SetActive(false);
        }
        if (withGradients) controller.gradients = [mRed, mBlue];
        // Reading GameController.Instance creates the controller, so with a null session it must
        // not be touched at all.
        if (session is { } state) GameController.Instance.mGameState = state;
        if (open) controller.OnOpen();
        Host.Step();
        Host.ClearLogs();
        return controller;
    }

    /// <summary>Presses the left button at <paramref name="from"/>, moves it through the points a frame each, lets go.</summary>
    private void MouseDrag(Vector2 from, params Vector2[] through)
    {
        Host.Input.SetMousePosition(from);
        Host.Input.MouseButtonDown(0);
        // The press gets a frame of its own at the starting point and yields no drawn point. Each
        // later position gets one frame, so a drag through four points gives a line with four
        // positions.
        Host.Step();
        foreach (var p in through)
        {
            Host.Input.SetMousePosition(p);
            Host.Step();
        }
        Host.Input.MouseButtonUp(0);
        Host.Step();
    }

    /// <summary>
    /// Counts from 1, so the first point already differs from the press at the centre:
    /// Rightwards(2) gives offsets of 10 and 20 pixels.
    /// </summary>
    private static Vector2[] Rightwards(int n) => Enumerable.Range(1, n).Select(i => Centre + new Vector2(10 * i, 0)).ToArray();

    /// <summary>
    /// Keeps the order of the log, so comparing with CreateLine, DrawFinish checks the sequence as
    /// well as the number of lines.
    /// </summary>
    private List<string> DrawLines() => Lines(LogType.Log).Where(l => l is ARDrawLineController.CreateLineText or ARDrawLineController.DrawFinishText).ToList();

    /// <summary>
    /// Playing is the one state here that draws, and the last row shows that it is not enough while
    /// drawing is closed. A refused drag must not log a start or an end either.
    /// </summary>
    [Theory]
    [InlineData(GameController.GameState.Playing, true, 1)]
    [InlineData(GameController.GameState.LocalizerSucceed, true, 0)]
    [InlineData(GameController.GameState.Init, true, 0)]
    [InlineData(GameController.GameState.Finish, true, 0)]
    [InlineData(GameController.GameState.Playing, false, 0)]
    public void A_drag_draws_only_while_the_session_plays_and_drawing_is_open(GameController.GameState session, bool open, int lines)
    {
        var controller = Controller(session: session, open: open);
        MouseDrag(Centre, Rightwards(4));
        Assert.Equal(lines, controller.lineRenderers.Count);
        Assert.Equal(lines == 1 ? ["CreateLine", "DrawFinish"] : [], DrawLines());
    }

    [Fact]
    public void Without_a_session_controller_nothing_is_drawn_and_none_is_made()
    {
        var controller = Controller(session: null);
        MouseDrag(Centre, Rightwards(3));
        Assert.Empty(controller.lineRenderers);
        // Asked through HasInstance, because reading Instance would make the very controller whose
        // absence is checked.
        Assert.False(GameController.HasInstance);
    }

    [Fact]
    public void A_mouse_drag_draws_one_line_through_the_points_one_unit_in_front_of_the_camera()
    {
        // Away from the origin, so that a point placed one unit from the world's origin instead of
        // from the camera would be noticed.
        mCamera.transform.position = new Vector3(1, 2, 3);
        var controller = Controller();
        MouseDrag(Centre, Rightwards(4));

        var line = Assert.Single(controller.lineRenderers);
        // The release ends the current line, while the finished one stays in lineRenderers and
        // under the controller.
        Assert.Null(controller.line);
        Assert.Same(controller.transform, line.transform.parent);
        Assert.True(line.gameObject.activeSelf);
        Assert.Equal((ARDrawLineController.StartWidth, ARDrawLineController.EndWidth), (line.startWidth, line.endWidth));
        Assert.Contains(line.colorGradient, new[] { mRed, mBlue });
        Assert.Equal(4, line.positionCount);
        for (var i = 0; i < 4; i++)
        {
            // The press at the centre adds no point, so index 0 belongs to the offset of 10 pixels
            // and index 3 to 40. The third component is the distance in front of the camera.
            var expected = mCamera.ScreenToWorldPoint(new Vector3(Centre + new Vector2(10 * (i + 1), 0), 1f));
            Assert.True(Vector3.Distance(expected, line.GetPosition(i)) < 1e-4f, $"point {i}: {line.GetPosition(i)} vs {expected}");
            // Measures depth along the view direction and not the straight distance, which grows
            // for points away from the screen centre.
            Assert.Equal(1f, Vector3.Dot(line.GetPosition(i) - mCamera.transform.position, mCamera.transform.forward), 3);
        }
        // The line drawn is a separate object, so switching it on must leave the template inactive
        // for the next one.
        Assert.False(controller.mLineTemplate!.gameObject.activeSelf);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_held_still_pointer_adds_no_points(bool finger)
    {
        var controller = Controller();
        if (finger) Host.Input.TouchBegin(0, Centre);
        else
        {
            Host.Input.SetMousePosition(Centre);
            Host.Input.MouseButtonDown(0);
        }
        // Four held frames without movement give no point. The single move afterwards gives one,
        // and the five frames that follow must not repeat it.
        Host.Step(4);
        Assert.Empty(controller.points);
        if (finger) Host.Input.TouchMove(0, Centre + new Vector2(20, 0));
        else Host.Input.SetMousePosition(Centre + new Vector2(20, 0));
        Host.Step(5);
        Assert.Single(controller.points);
        Assert.Equal(1, controller.line!.positionCount);
    }

    [Fact]
    public void Only_the_first_finger_draws_and_a_second_finger_starts_no_line()
    {
        var controller = Controller();
        Host.Input.TouchBegin(0, Centre);
        Host.Step();
        // The second finger comes down while the first already holds a line. Its two moves have to
        // leave the points empty, so points follow the first finger's movement alone.
        Host.Input.TouchBegin(1, Centre + new Vector2(0, 50));
        Host.Step();
        Host.Input.TouchMove(1, Centre + new Vector2(30, 50));
        Host.Step();
        Host.Input.TouchMove(1, Centre + new Vector2(60, 50));
        Host.Step();
        Assert.Empty(controller.points);
        Host.Input.TouchMove(0, Centre + new Vector2(30, 0));
        Host.Step();
        Host.Input.TouchEnd(1);
        Host.Step();
        // Lifting the second finger must not end the line; that happens when the first finger
        // goes.
        Assert.NotNull(controller.line);
        Host.Input.TouchEnd(0);
        Host.Step();

        var line = Assert.Single(controller.lineRenderers);
        // One move of the first finger makes one position, with nothing added from the second.
        Assert.Equal(1, line.positionCount);
        Assert.Equal(["CreateLine", "DrawFinish"], DrawLines());
    }

    [Fact]
    public void A_touch_that_begins_over_the_ui_starts_no_line_and_its_points_are_dropped_by_the_next_line()
    {
        var controller = Controller();
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<GraphicRaycaster>();
        new GameObject("EventSystem").AddComponent<EventSystem>();
        var button = new GameObject("Button");
        var rt = button.AddComponent<RectTransform>();
        rt.SetParent(canvas.transform, false);
        // Anchors and pivot at zero put the button over the pixels 0 to 100 in the corner. The
        // touch begins inside it at (50, 50), and both later points lie outside.
        rt.anchorMin = rt.anchorMax = rt.pivot = Vector2.Zero;
        rt.sizeDelta = new Vector2(100, 100);
        button.AddComponent<Image>();
        Host.Step();

        Host.Input.TouchBegin(0, new Vector2(50, 50));
        Host.Step();
        Host.Input.TouchMove(0, new Vector2(200, 200));
        Host.Step();
        Host.Input.TouchMove(0, new Vector2(220, 200));
        Host.Step();
        Host.Input.TouchEnd(0);
        Host.Step();
        Assert.Empty(controller.lineRenderers);
        // The two moves were collected even though no line was begun, because the start over the
        // button was refused.
        Assert.Equal(2, controller.points.Count);

        MouseDrag(Centre, Rightwards(2));
        // Two positions, not four: starting a line clears what the refused touch left in points.
        Assert.Equal(2, Assert.Single(controller.lineRenderers).positionCount);
    }

    [Fact]
    public void Closing_in_the_middle_of_a_line_finishes_it()
    {
        var controller = Controller();
        Host.Input.SetMousePosition(Centre);
        Host.Input.MouseButtonDown(0);
        Host.Step();
        Host.Input.SetMousePosition(Centre + new Vector2(10, 0));
        Host.Step();
        EventManager.Instance.SendListening(EventEnum.CloseARDrawLineEvent);
        // The button is still down here, so OnClose itself has to finish the line and log its end
        // without waiting for the release.
        controller.OnClose();
        Assert.Equal(ARDrawLineController.State.Close, controller.state);
        Assert.Null(controller.line);
        var line = Assert.Single(controller.lineRenderers);
        Assert.Same(controller.transform, line.transform.parent);
        Assert.Equal(["CreateLine", "DrawFinish"], DrawLines());

        // Movement and release after closing must change nothing: the line keeps its one position
        // and DrawFinish is not logged a second time.
        Host.Input.SetMousePosition(Centre + new Vector2(30, 0));
        Host.Step();
        Host.Input.MouseButtonUp(0);
        Host.Step();
        Assert.Equal(1, line.positionCount);
        Assert.Equal(["CreateLine", "DrawFinish"], DrawLines());
    }

    [Fact]
    public void Opening_without_gradients_leaves_drawing_closed()
    {
        // Opened below and not in the helper, since the helper would clear the warning that this
        // test looks for.
        var controller = Controller(withGradients: false, open: false);
        Assert.Equal(ARDrawLineController.State.Close, controller.state);
        controller.OnOpen();
        // The second attempt is refused like the first but adds no further warning.
        controller.OnOpen();
        Assert.Equal(ARDrawLineController.State.Close, controller.state);
        Assert.Equal([ARDrawLineController.OpenWithoutGradientsText], Lines(LogType.Warning));
        MouseDrag(Centre, Rightwards(2));
        Assert.Empty(controller.lineRenderers);
    }

    [Theory]
    [InlineData(false, true, ARDrawLineController.NoTemplateText)]
    [InlineData(true, false, ARDrawLineController.NoGradientsText)]
    public void With_no_template_or_no_gradients_at_the_start_of_a_line_no_line_is_made_and_it_is_logged_once(
        bool withTemplate, bool withGradients, string error)
    {
        var controller = Controller(withTemplate: withTemplate);
        // Emptied after opening, because OnOpen refuses to open without gradients. This way the
        // lack is met at the start of a line, which is the step under test.
        if (!withGradients) controller.gradients = [];
        MouseDrag(Centre, Rightwards(2));
        // The second drag fails for the same reason but must not log the error again.
        MouseDrag(Centre, Rightwards(2));
        Assert.Empty(controller.lineRenderers);
        Assert.Equal([error], Lines(LogType.Error));
        Assert.DoesNotContain("CreateLine", Lines(LogType.Log));
    }

    [Fact]
    public void The_session_opens_and_closes_drawing_through_its_events()
    {
        var controller = Controller(open: false);
        // The events act on the drawing controller that the session controller holds, so it has to
        // be handed over before they are sent.
        GameController.Instance.mARDrawLineController = controller;
        EventManager.Instance.SendListening(EventEnum.OpenARDrawLineEvent);
        Assert.Equal(ARDrawLineController.State.Open, controller.state);
        MouseDrag(Centre, Rightwards(2));
        EventManager.Instance.SendListening(EventEnum.CloseARDrawLineEvent);
        Assert.Equal(ARDrawLineController.State.Close, controller.state);
        MouseDrag(Centre, Rightwards(2));
        // One line from the drag between opening and closing, and none from the drag after it.
        Assert.Single(controller.lineRenderers);
    }

    [Fact]
    public void The_app_template_draws_with_its_own_line_and_default_gradients()
    {
        var path = Path.Combine(Ui.ContentPack.ContentFolder(), "MainArt", "prefabs", "ARDrawLineController.prefab");
        var template = Assert.IsType<GameObject>(SourceImporter.ImportFile(path)?.main);
        // Checked right after the import, so that a part of the template that could not be read
        // shows up here and not as a later failure to draw.
        Assert.Empty(Lines(LogType.Warning));
        var controller = Object.Instantiate(template).GetComponent<ARDrawLineController>()!;
        Assert.Equal(ARDrawLineController.State.Close, controller.state);
        Assert.True(controller.mGradients.Length >= 3);
        Assert.False(controller.mLineTemplate!.gameObject.activeSelf);
        Assert.Same(controller.transform, controller.mLineTemplate.transform.parent);

        // Controller() is not used here, so the session state has to be set by hand before a drag
        // can draw.
        GameController.Instance.mGameState = GameController.GameState.Playing;
        controller.OnOpen();
        Host.Step();
        MouseDrag(Centre, Rightwards(3));
        var line = Assert.Single(controller.lineRenderers);
        Assert.Equal(3, line.positionCount);
        Assert.Contains(line.colorGradient, controller.mGradients);
    }
}
