/*
 * Drives the app through scripted steps from inside its own frame loop. The static Start hands the
 * steps to a new runner, and Play takes them in order: Run turns a step's verb into an enumerator,
 * which Play advances once a frame until it ends. A step fails by leaving a reason in mFailure, as
 * WaitFor does on a timeout, or by throwing; ending with neither counts as passing. Steps that act
 * on a page find their node by path through Resolve, mostly after Settled has seen it come to
 * rest. Values learned on the way, such as an SMS code, reach later steps through mVariables and
 * Arg.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Tarvelo.Client.Ui;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Input;
using Tarvelo.Engine.Ui;

namespace Tarvelo.Desktop;

/// <summary>
/// Plays a scenario against the running app, one step after the other in the frame loop, printing "ok …" or
/// "FAIL …" per step. The first failure quits the run; so does the end of the script.
/// </summary>
internal sealed partial class ScenarioRunner : Behaviour
{
    /// <summary>
    /// The limit is per wait, not per step: a photo step waits for the capture and then for the
    /// gallery, each up to this long.
    /// </summary>
    public const double DefaultWaitSeconds = 10;

    private IReadOnlyList<ScenarioStep> mSteps = Array.Empty<ScenarioStep>();
    private TextWriter mOut = TextWriter.Null;
    private Func<string, string?>? mSmsCode;
    /// <summary>
    /// Play does not empty this between steps, so expect-log also passes on a line logged before
    /// that step began.
    /// </summary>
    private readonly List<string> mLog = new();
    /// <summary>
    /// Why the current step failed, or null. WaitFor ends the same way on success and on timeout,
    /// so a routine that runs a wait inside itself must look here before it goes on.
    /// </summary>
    private string? mFailure;
    /// <summary>
    /// Values by name without the dollar sign; Arg puts them into step arguments.
    /// </summary>
    private readonly Dictionary<string, string> mVariables = new(StringComparer.Ordinal);
    /// <summary>
    /// Index of the running step, -1 before Play begins. OnAppQuitting reads it to learn which step
    /// the app quit in.
    /// </summary>
    private int mAt = -1;

    /// <summary>True once every step passed; false after a failure; null while running.</summary>
    public bool? Passed { get; private set; }

    /// <summary>Places the runner on a persistent object of the current engine.</summary>
    public static ScenarioRunner Start(IReadOnlyList<ScenarioStep> steps, TextWriter output, Func<string, string?>? smsCode)
    {
        var go = new GameObject("ScenarioRunner");
        DontDestroyOnLoad(go);
        // The object stays inactive until the steps, the output and the handlers are in place:
        // Play over the empty default list would pass at once and quit the app.
        go.SetActive(false);
        var runner = go.AddComponent<ScenarioRunner>();
        runner.mSteps = steps;
        runner.mOut = output;
        runner.mSmsCode = smsCode;
        EngineContext.Current.Log.messageReceived += runner.OnLog;
        Application.quitting += runner.OnAppQuitting;
        go.SetActive(true);
        return runner;
    }

    private void OnLog(string text, string stack, LogType type)
    {
        // A List cannot be changed by one thread while another reads it, so expect-log takes the
        // same lock for its search.
        lock (mLog) mLog.Add(text);
    }

    protected override void Start() => StartCoroutine(Play());

    protected override void OnDestroy()
    {
        // Undoes the two subscriptions made in Start; without this the log and the quit event
        // would go on calling a destroyed runner. It expects the engine context that was current
        // then to be current still.
        EngineContext.Current.Log.messageReceived -= OnLog;
        Application.quitting -= OnAppQuitting;
    }

    /// <summary>
    /// Advances each step's enumerator by hand instead of yielding it whole, because C# allows no
    /// yield return inside a try with a catch, and an exception thrown in a step has to become that
    /// step's FAIL line.
    /// </summary>
    private IEnumerator Play()
    {
        for (mAt = 0; mAt < mSteps.Count; mAt++)
        {
            var step = mSteps[mAt];
            mFailure = null;
            IEnumerator? run = null;
            while (true)
            {
                bool more;
                try
                {
                    // Run is called inside the try because it can throw before there is an
                    // enumerator, for an unknown verb or a bad number. The ??= makes the
                    // enumerator on the first pass only; later passes continue it.
                    run ??= Run(step);
                    more = run.MoveNext();
                }
                catch (Exception e) when (e is FormatException or ArgumentException or InvalidOperationException or IOException)
                {
                    mFailure = e.Message;
                    more = false;
                }
                if (!more) break;
                yield return run!.Current;
                // The app quit during the step, and the step after it said so.
                if (Passed is not null) yield break;
            }
            // Reached both when the step threw and when its enumerator ended by itself, so a
            // timeout and an exception are reported alike.
            if (mFailure is not null)
            {
                mOut.WriteLine($"FAIL {step.Text} (line {step.Line.ToString(CultureInfo.InvariantCulture)}): {mFailure}");
                mOut.Flush();
                Passed = false;
                EndRun();
                yield break;
            }
            mOut.WriteLine("ok " + step.Text);
            mOut.Flush();
        }
        // Set before EndRun so that the result already stands when the quit handler runs.
        Passed = true;
        EndRun();
    }

    /// <summary>
    /// With SMS set to 1234, "code $SMS" becomes "code 1234". The replacement is plain text, so
    /// "$SMSX" becomes "1234X", and a name not yet set stays as written. The step that sets a value
    /// must therefore come before the one that uses it.
    /// </summary>
    private string Arg(ScenarioStep step, int index)
    {
        var text = step.Args[index];
        foreach (var (name, value) in mVariables) text = text.Replace("$" + name, value, StringComparison.Ordinal);
        return text;
    }

    /// <summary>
    /// Picks the routine for a step. Iterator bodies start only at Play's first MoveNext, but
    /// arguments written in the return expressions, such as Number or SceneCheck, are evaluated
    /// here, so a malformed one fails the step at once instead of after a timeout.
    /// </summary>
    private IEnumerator Run(ScenarioStep step)
    {
        var input = EngineContext.Current.Input;
        switch (step.Verb)
        {
            case "wait-window":
                return WaitFor(step.Seconds(1, DefaultWaitSeconds), () => OpenWindow(step.Args[0]) is not null
                    ? null : $"window {step.Args[0]} not open");
            case "wait-text":
            {
                var expected = Arg(step, 1);
                return WaitFor(step.Seconds(2, DefaultWaitSeconds), () =>
                {
                    var node = Resolve(step.Args[0], out var why);
                    if (node is null) return why;
                    // Only a missing component falls through to the input field; an empty Text
                    // counts as showing "". The match below is by substring, so expecting "12"
                    // passes on "128".
                    var shown = node.GetComponent<Text>()?.text ?? node.GetComponent<InputField>()?.text;
                    if (shown is null) return $"{step.Args[0]} shows no text";
                    return shown.Contains(expected, StringComparison.Ordinal) ? null : $"{step.Args[0]} shows \"{shown}\"";
                });
            }
            case "wait-image":
                return WaitFor(step.Seconds(1, DefaultWaitSeconds), () =>
                {
                    var node = Resolve(step.Args[0], out var why);
                    if (node is null) return why;
                    var image = node.GetComponent<RawImage>();
                    if (image is null) return $"{step.Args[0]} is not a raw image";
                    return image.texture is { width: > 0 } ? null : $"{step.Args[0]} shows no picture";
                });
            case "click":
                // The position is worked out inside the action, after Settled has finished, so the
                // click uses the place where the node came to rest.
                return Settled(step.Args[0], Once(() => input.Click(PointedAt(step.Args[0])), 2));
            case "type":
            {
                var text = Arg(step, 1);
                return Settled(step.Args[0], Sequence(() => input.Click(Centre(step.Args[0])), 2, () => input.TypeText(text), 1));
            }
            case "key":
            {
                var key = Enum.Parse<KeyCode>(step.Args[0], ignoreCase: true);
                return Once(() => input.PressKey(key), 2);
            }
            case "drag":
                return Settled(step.Args[0], Drag(step.Args[0], Number(step.Args[1]), Number(step.Args[2])));
            // Must stand before the plain wheel case, which would otherwise take these steps too.
            // The third argument only selects this form; its value is not read here.
            case "wheel" when step.Args.Count == 3:
                return Settled(step.Args[0], WheelWithControl(step.Args[0], Number(step.Args[1])));
            case "wheel":
                // Sends the whole amount as one scroll, a frame after the pointer is put over the
                // node.
                return Settled(step.Args[0], Sequence(() => input.SetMousePosition(Centre(step.Args[0])), 1, () => input.Scroll(new Vector2(0, Number(step.Args[1]))), 1));
            case "locate":
                return Settled(step.Args[0], Once(() => PrintWhere(step.Args[0]), 0));
            case "wait-moved":
                return WaitMoved(step.Args[0], Number(step.Args[1]), step.Seconds(2, DefaultWaitSeconds));
            case "frames":
                // The cast drops the fraction, so 2.9 waits two frames; zero or less passes
                // without waiting.
                return Frames((int)Number(step.Args[0]));
            case "screenshot":
                if (!EngineContext.Current.Options.HasDisplay) throw new InvalidOperationException("screenshot needs a window");
                return Once(() => ScreenCapture.CaptureScreenshot(step.Args[0]), 2);
            case "expect-log":
            {
                var text = Arg(step, 0);
                return WaitFor(DefaultWaitSeconds, () =>
                {
                    lock (mLog) return mLog.Exists(l => l.Contains(text, StringComparison.Ordinal)) ? null : $"no log line with \"{text}\"";
                });
            }
            case "sms-code":
                return WaitFor(DefaultWaitSeconds, () =>
                {
                    if (mSmsCode is null) return "no local server issues codes in this run";
                    var code = mSmsCode(step.Args[0]);
                    if (code is null) return $"no code issued for {step.Args[0]}";
                    // Later steps read this as $SMS; another sms-code step overwrites it.
                    mVariables["SMS"] = code;
                    return null;
                });
            case "pose":
                return Pose(step);
            case "walk":
                return Walk(step);
            case "tap-object":
                return TapObject(step);
            case "photo":
                return Photo(step.Args.Count > 0 ? step.Args[0] : null);
            case "picture":
                return Picture(step);
            case "drag-object":
                return DragObject(step);
            case "wait-scene":
                return WaitFor(step.Seconds(1, DefaultWaitSeconds), SceneCheck(step.Args[0]));
            case "wait-state":
                return WaitFor(step.Seconds(1, DefaultWaitSeconds), SessionStateCheck(step.Args[0]));
            case "wait-hidden":
                return WaitFor(step.Seconds(1, DefaultWaitSeconds), () => HiddenCheck(step.Args[0]));
            case "permission":
                return Once(() => ScriptedPermissionAnswers.Add(step.Args[0], PermissionAnswer(step.Args[1])), 0);
            case "save-image":
                return SaveImage(step.Args[0], Arg(step, 1));
            case "open-project":
                return OpenProject(step);
            case "wait-shown":
                return WaitShown(step);
            case "wait-object":
                return WaitFor(step.Seconds(2, DefaultWaitSeconds), ObjectCheck(step.Args[0], step.Args[1]));
            case "wait-field":
                return WaitFor(step.Seconds(3, DefaultWaitSeconds), FieldCheck(step.Args[0], step.Args[1], Arg(step, 2)));
            case "wait-tiles":
                return WaitTiles(step);
            case "expect-no-bundles":
                return ExpectNoBundles(step);
            case "expect-quit":
                return ExpectQuit(step);
            default:
                throw new InvalidOperationException("unknown step " + step.Verb);
        }
    }

    /// <summary>
    /// Runs <paramref name="then"/> once the node is shown and has stayed in place for a frame: a page that
    /// opens with a tween takes input only where it ends up.
    /// </summary>
    private IEnumerator Settled(string path, IEnumerator then)
    {
        // Null at first, so the first check cannot pass. Left edges of 100, 60 and 60 on
        // successive frames, with the size unchanged, pass on the third. A node without width or
        // height never counts as settled.
        Rect? last = null;
        var wait = WaitFor(DefaultWaitSeconds, () =>
        {
            var node = Resolve(path, out var why);
            if (node is null) return why;
            if (node is not RectTransform rect) return $"{path} is not a layout node";
            if (!node.gameObject.activeInHierarchy) return $"{path} is hidden";
            var bounds = OnScreen(rect);
            var settled = last == bounds && bounds.width > 0 && bounds.height > 0;
            last = bounds;
            return settled ? null : $"{path} is still moving";
        });
        while (wait.MoveNext()) yield return wait.Current;
        // After a timeout the action must not run; its enumerator has not been started, so nothing
        // has been sent to the input yet.
        if (mFailure is not null) yield break;
        while (then.MoveNext()) yield return then.Current;
    }

    /// <summary>
    /// Prints "at PATH X Y": the node's centre in window pixels from the top-left, where a tool outside the app
    /// (xdotool) points to press it as a user would.
    /// </summary>
    private void PrintWhere(string path)
    {
        var centre = Centre(path);
        var x = (int)MathF.Round(centre.X);
        // Screen positions here count up from the bottom, window pixels down from the top: in a
        // window 720 high, a centre at 700 prints as 20.
        var y = (int)MathF.Round(Screen.height - centre.Y);
        mOut.WriteLine(string.Create(CultureInfo.InvariantCulture, $"at {path} {x} {y}"));
        mOut.Flush();
    }

    /// <summary>
    /// The invariant culture reads "0.5" the same under any regional setting. Bad text throws a
    /// FormatException, which Play reports as the step's failure.
    /// </summary>
    private static float Number(string text) => float.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);

    private static IEnumerator Frames(int count)
    {
        for (var i = 0; i < count; i++) yield return null;
    }

    private static IEnumerator Once(Action act, int frames) => Sequence(act, frames, null, 0);

    /// <summary>
    /// Each action runs in the frame the enumerator reaches it, not when the sequence is built, and
    /// is followed by its number of frames for the app to respond.
    /// </summary>
    private static IEnumerator Sequence(Action first, int firstFrames, Action? second, int secondFrames)
    {
        first();
        for (var i = 0; i < firstFrames; i++) yield return null;
        if (second is null) yield break;
        second();
        for (var i = 0; i < secondFrames; i++) yield return null;
    }

    private IEnumerator Drag(string path, float dx, float dy)
    {
        var input = EngineContext.Current.Input;
        var from = Centre(path);
        input.SetMousePosition(from);
        yield return null;
        input.MouseButtonDown(0);
        yield return null;
        const int moves = 8;
        for (var i = 1; i <= moves; i++)
        {
            // Each position is measured from the start, so rounding does not add up: a dx of 80
            // gives 10, 20 and so on to exactly 80.
            input.SetMousePosition(from + new Vector2(dx, dy) * (i / (float)moves));
            yield return null;
        }
        input.MouseButtonUp(0);
        yield return null;
        yield return null;
    }

    /// <summary>
    /// Waits until the node's centre is at least <paramref name="pixels"/> from where it was when the step began,
    /// no button or finger is down, and it has then stayed put for a few frames: a gesture made from outside the
    /// app (xdotool) moved it and has ended, even if the gesture paused on the way.
    /// </summary>
    private IEnumerator WaitMoved(string path, float pixels, double seconds)
    {
        var input = EngineContext.Current.Input;
        // This method is no iterator, so the starting point is taken as soon as Run picks the
        // step, before the first check.
        var from = Centre(path);
        var last = from;
        var still = 0;
        const int settledFrames = 10;
        return WaitFor(seconds, () =>
        {
            var now = Centre(path);
            var held = input.touchCount > 0 || input.GetMouseButton(0) || input.GetMouseButton(1) || input.GetMouseButton(2);
            // Any movement or held button sets the count back to zero, so ten unbroken quiet
            // frames must follow the last of either. The distance below is from the start, not
            // along the path: a drag out and back does not pass.
            still = now == last && !held ? still + 1 : 0;
            last = now;
            if (Vector2.Distance(now, from) < pixels) return $"{path} moved {Vector2.Distance(now, from).ToString("0.#", CultureInfo.InvariantCulture)} px";
            return still >= settledFrames ? null : $"{path} is still moving";
        });
    }

    /// <summary>
    /// Holds Left Control over the node and turns the wheel one notch a frame, as a hand rolling it does, then lets
    /// Control go: a view that zooms once a frame by the wheel's sign zooms once per notch.
    /// </summary>
    private IEnumerator WheelWithControl(string path, float notches)
    {
        var input = EngineContext.Current.Input;
        input.SetMousePosition(Centre(path));
        input.KeyDown(KeyCode.LeftControl);
        yield return null;
        // Whole notches only: -3 gives three scrolls of -1, 2.6 gives three of 1, and 0.5 rounds
        // to the even 0 and gives none.
        var count = (int)MathF.Round(MathF.Abs(notches));
        for (var i = 0; i < count; i++)
        {
            input.Scroll(new Vector2(0, MathF.Sign(notches)));
            yield return null;
        }
        input.KeyUp(KeyCode.LeftControl);
        yield return null;
    }

    // Retries each frame until the check passes (null) or the time is up; the last reason is the failure.
    private IEnumerator WaitFor(double seconds, Func<string?> check)
    {
        // The time runs from the first MoveNext, not from when the wait was built. The check comes
        // before the clock, so it runs at least once even with zero seconds, and one that passes
        // late still passes. An exception from the check ends the step without further tries.
        var until = Time.realtimeSinceStartup + seconds;
        while (true)
        {
            var why = check();
            if (why is null) yield break;
            if (Time.realtimeSinceStartup > until)
            {
                mFailure = $"{why} after {seconds.ToString("0.###", CultureInfo.InvariantCulture)} s";
                yield break;
            }
            yield return null;
        }
    }

    private static Window? OpenWindow(string name)
    {
        var window = WindowManager.Instance.Find(name);
        // A window marked open whose object is inactive counts as closed; HiddenCheck relies on
        // this to pass for it.
        return window is { mIsOpen: true, mGameObject: { activeInHierarchy: true } } ? window : null;
    }

    /// <summary>A window name, then node names below the window's root.</summary>
    private static Transform? Resolve(string path, out string why)
    {
        // "Page/List/Row" means the node Row under List in the window Page; "Page" alone gives the
        // window's root. The node found may be inactive, so callers that need it visible test
        // activeInHierarchy themselves.
        var parts = path.Split('/');
        var window = OpenWindow(parts[0]);
        if (window?.mTransform is not { } root)
        {
            why = $"window {parts[0]} not open";
            return null;
        }
        var node = parts.Length == 1 ? root : FindBelow(root, parts.Skip(1));
        why = node is null ? $"no node {path}" : "";
        return node;
    }

    /// <summary>
    /// Throws where the checks return a reason, because its callers need a position to act on; Play
    /// turns the exception into the step's failure. The result is in screen pixels from the
    /// bottom-left.
    /// </summary>
    private static Vector2 Centre(string path)
    {
        var node = Resolve(path, out var why) ?? throw new InvalidOperationException(why);
        if (node is not RectTransform rect) throw new InvalidOperationException($"{path} is not a layout node");
        if (!node.gameObject.activeInHierarchy) throw new InvalidOperationException($"{path} is hidden");
        return OnScreen(rect).center;
    }
}
