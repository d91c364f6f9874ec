using System.Numerics;
using Tarvelo.Client.App;
using Tarvelo.Engine.Assets;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Input;
using Tarvelo.Engine.Rendering;
using Tarvelo.Engine.Ui;

namespace Tarvelo.Client.Ar;

/// <summary>
/// Drawing coloured lines in the air with a finger in the phone experience. The session controller creates it
/// when the project asks for drawing, hands it the project's colour gradients, and opens and closes it when the
/// user walks into and out of the drawing volumes. It draws only while the session is playing and drawing is
/// open; the first touch (without a finger down, the left mouse button) decides: a touch beginning starts a
/// line, moving adds the point one unit in front of the camera under it, lifting finishes the line.
/// </summary>
/// <remarks>
/// A touch that began over the UI starts no line; its moves only collect points, which the next line discards.
/// Lines stay under this object until it goes with the scene. The controller never creates a session
/// controller: with none, nothing is drawn.
/// </remarks>
public sealed class ARDrawLineController : Behaviour
{
    public const float StartWidth = 0.01f;
    public const float EndWidth = 0.015f;
    public const float DrawDistance = 1f;
    public const string CreateLineText = "CreateLine";
    public const string DrawFinishText = "DrawFinish";
    public const string DrawLineErrorText = "DrawLine:";
    public const string NoTemplateText = "CreateLine: mLineTemplate is Null";
    public const string NoGradientsText = "CreateLine: mGradients is empty";
    public const string OpenWithoutGradientsText = "ARDrawLineController: no gradients, drawing stays closed";

    public enum State
    {
        None = 0,
        Open = 1,
        Close = 2,
    }

    /// <summary>Template of one drawn line, usually an inactive child of this object's template.</summary>
    public LineRenderer? mLineTemplate;

    /// <summary>Colour gradients to pick from; the session replaces them with the project's when it has some.</summary>
    public Gradient[] mGradients = Array.Empty<Gradient>();

    private State mState = State.None;
    private readonly List<LineRenderer> mLineRenderers = new();
    private LineRenderer? mLine;
    private readonly List<Vector3> mPoints = new();
    private readonly System.Random mRandom = new();

    // The left button stands in for the first touch when no finger is down.
    private Vector2 mLastMouse;
    private bool mWarnedNoTemplate;
    private bool mWarnedNoGradients;
    private bool mWarnedOpenWithoutGradients;

    public Gradient[] gradients
    {
        set => mGradients = value ?? Array.Empty<Gradient>();
    }

    public State state => mState;

    /// <summary>Every line drawn, finished or not.</summary>
    public IReadOnlyList<LineRenderer> lineRenderers => mLineRenderers;

    /// <summary>The line being drawn, or null.</summary>
    public LineRenderer? line => mLine;

    public IReadOnlyList<Vector3> points => mPoints;

    protected override void Awake()
    {
        if (mState == State.None) mState = State.Close;
    }

    /// <summary>Opens drawing when there are colours to draw with.</summary>
    public void OnOpen()
    {
        if (mGradients is not { Length: > 0 })
        {
            if (!mWarnedOpenWithoutGradients) Logger.LogWarning(OpenWithoutGradientsText);
            mWarnedOpenWithoutGradients = true;
            return;
        }
        if (mState != State.Open) mState = State.Open;
    }

    /// <summary>Closes drawing; a line under way is finished as it is.</summary>
    public void OnClose()
    {
        mState = State.Close;
        DrawFinish();
    }

    protected override void Update()
    {
        if (mState != State.Open || !IsPlaying()) return;
        if (!TryFirstTouch(out var touch)) return;
        switch (touch.phase)
        {
            case TouchPhase.Began:
                if (!IsOverUi(touch)) CreateLine();
                break;
            case TouchPhase.Moved:
                var camera = Camera.main;
                if (camera) DrawLine(camera!.ScreenToWorldPoint(new Vector3(touch.position, DrawDistance)));
                break;
            case TouchPhase.Ended:
            case TouchPhase.Canceled:
                DrawFinish();
                break;
        }
    }

    private static bool IsPlaying() =>
        GameController.HasInstance && GameController.Instance.gameState == GameController.GameState.Playing;

    private bool TryFirstTouch(out Touch touch)
    {
        if (Input.touchCount > 0)
        {
            touch = Input.GetTouch(0);
            mLastMouse = Input.mousePosition;
            return true;
        }
        var mouse = Input.mousePosition;
        TouchPhase phase;
        if (Input.GetMouseButtonDown(0)) phase = TouchPhase.Began;
        else if (Input.GetMouseButtonUp(0)) phase = TouchPhase.Ended;
        else if (Input.GetMouseButton(0)) phase = mouse != mLastMouse ? TouchPhase.Moved : TouchPhase.Stationary;
        else
        {
            mLastMouse = mouse;
            touch = default;
            return false;
        }
        mLastMouse = mouse;
        touch = new Touch { fingerId = -1, position = mouse, phase = phase };
        return true;
    }

    private static bool IsOverUi(Touch touch) =>
        EventSystem.current is { } events && events.IsPointerOverGameObject(touch.fingerId);

    /// <summary>Starts a new line from the template with a colour gradient picked at random.</summary>
    public void CreateLine()
    {
        // A line under way when another begins (a touch lost between frames) is kept, finished as it is.
        DrawFinish();
        mPoints.Clear();
        if (!mLineTemplate)
        {
            if (!mWarnedNoTemplate) Logger.LogError(NoTemplateText);
            mWarnedNoTemplate = true;
            return;
        }
        if (mGradients is not { Length: > 0 })
        {
            if (!mWarnedNoGradients) Logger.LogError(NoGradientsText);
            mWarnedNoGradients = true;
            return;
        }
        var made = Instantiate(mLineTemplate!, null, true);
        made.gameObject.name = mLineTemplate!.gameObject.name;
        made.gameObject.SetActive(true);
        made.useWorldSpace = true;
        made.positionCount = 0;
        made.startWidth = StartWidth;
        made.endWidth = EndWidth;
        made.colorGradient = mGradients[mRandom.Next(mGradients.Length)];
        mLine = made;
        mLineRenderers.Add(made);
        Logger.Log(CreateLineText);
    }

    /// <summary>Adds a point; the line under way, if any, takes all the points so far.</summary>
    public void DrawLine(Vector3 point)
    {
        try
        {
            mPoints.Add(point);
            if (mLine is null) return;
            mLine.positionCount = mPoints.Count;
            mLine.SetPositions(mPoints.ToArray());
        }
        catch (Exception e)
        {
            Logger.LogError(DrawLineErrorText + e.Message);
        }
    }

    /// <summary>Hands the line under way to this object and forgets it.</summary>
    public void DrawFinish()
    {
        if (mLine is null) return;
        if (IsAlive(mLine)) mLine.transform.SetParent(transform, true);
        mLine = null;
        Logger.Log(DrawFinishText);
    }
}
