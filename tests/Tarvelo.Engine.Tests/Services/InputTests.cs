/*
 * Checks keyboard, mouse, axes and typed text as scripts see them. A test reports events to
 * mHost.Input, steps the host, and reads the static Input class, which shows a picture that stays
 * fixed until the next step. That order of report, step and read matters: an event reported after
 * a step is not visible until another one. Key changes within a frame are merged into one picture,
 * while changes of a mouse button are spread over frames.
 */
using System.Numerics;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Hosting;
using Tarvelo.Engine.Input;

namespace Tarvelo.Engine.Tests.Services;

using Input = Tarvelo.Engine.Input.Input;

public sealed class InputTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each case, so every row starts with a new host and nothing
    /// held.
    /// </summary>
    private readonly HeadlessHost mHost = new();

    public void Dispose() => mHost.Dispose();

    /// <summary>
    /// Scripts per frame, applied before the frame: d = down, u = up (in the order written), p = press (down this
    /// frame, up the next). Expected per frame, for keys and for mouse buttons: K = held (GetKey), D = went down,
    /// U = went up; '-' for false. A mouse button changes at most once a frame; a key shows every change at once.
    /// </summary>
    public static TheoryData<string, string[], string[]> ButtonScripts()
    {
        // Both columns come from one script and differ only where several changes fall in one
        // frame. For "dudu" a key shows KDU at once and is then quiet, while a button plays the
        // four changes over four frames as KD-, --U, KD-, --U. The empty frames at the end of a
        // script give a button time to work through what is waiting.
        var rows = new (string[] script, string[] key, string[] mouse)[]
        {
            (["d", "", "u", ""], ["KD-", "K--", "--U", "---"], ["KD-", "K--", "--U", "---"]),
            // Pressed and released between two frames: the press still shows once, and so does the release.
            (["du", ""], ["KDU", "---"], ["KD-", "--U"]),
            // A repeated down from a held key is not a new press.
            (["d", "d", ""], ["KD-", "K--", "K--"], ["KD-", "K--", "K--"]),
            // Released and pressed again between two frames: a key shows both edges and stays down; a button
            // is up for a frame, then down again, and its next release waits a frame behind that.
            (["d", "ud", "u", ""], ["KD-", "KDU", "--U", "---"], ["KD-", "--U", "KD-", "--U"]),
            // Two clicks between two frames.
            (["dudu", "", "", ""], ["KDU", "---", "---", "---"], ["KD-", "--U", "KD-", "--U"]),
            (["u", ""], ["---", "---"], ["---", "---"]),
            (["p", "", ""], ["KD-", "--U", "---"], ["KD-", "--U", "---"]),
        };
        var data = new TheoryData<string, string[], string[]>();
        // Seven scripts times three devices give 21 cases; mouse0 and mouse2 share the expected
        // column because the rules do not depend on the button.
        foreach (var device in new[] { "key", "mouse0", "mouse2" })
            foreach (var (script, key, mouse) in rows)
                data.Add(device, script, device == "key" ? key : mouse);
        return data;
    }

    [Theory]
    [MemberData(nameof(ButtonScripts))]
    public void Keys_and_mouse_buttons_report_held_down_and_up_per_frame(string device, string[] script, string[] expected)
    {
        var input = mHost.Input;
        var button = device == "mouse2" ? 2 : 0;
        var seen = new List<string>();
        foreach (var frame in script)
        {
            foreach (var op in frame)
            {
                // The key cases come first, so the discards below them stand for the two mouse
                // devices only.
                switch (op, device)
                {
                    case ('d', "key"): input.KeyDown(KeyCode.Space); break;
                    case ('u', "key"): input.KeyUp(KeyCode.Space); break;
                    case ('p', "key"): input.PressKey(KeyCode.Space); break;
                    case ('d', _): input.MouseButtonDown(button); break;
                    case ('u', _): input.MouseButtonUp(button); break;
                    case ('p', _): input.Click(new Vector2(5, 6), button); break;
                }
            }
            mHost.Step();
            var (held, down, up) = device == "key"
                ? (Input.GetKey(KeyCode.Space), Input.GetKeyDown(KeyCode.Space), Input.GetKeyUp(KeyCode.Space))
                : (Input.GetMouseButton(button), Input.GetMouseButtonDown(button), Input.GetMouseButtonUp(button));
            seen.Add($"{(held ? 'K' : '-')}{(down ? 'D' : '-')}{(up ? 'U' : '-')}");
            // Only one device is touched in a case, so anyKey must match its held state exactly,
            // and mouse buttons count as keys here.
            Assert.Equal(held, Input.anyKey);
            Assert.Equal(down, Input.anyKeyDown);
        }
        Assert.Equal(expected, seen);
    }

    [Fact]
    public void Keys_and_buttons_are_independent_and_release_all_lets_everything_go()
    {
        var input = mHost.Input;
        input.KeyDown(KeyCode.A);
        input.KeyDown(KeyCode.LeftShift);
        input.MouseButtonDown(1);
        mHost.Step();
        input.KeyUp(KeyCode.A);
        mHost.Step();
        Assert.True(Input.GetKeyUp(KeyCode.A));
        Assert.True(Input.GetKey(KeyCode.LeftShift));
        // A key that stays held beside a released one must show no edge of its own.
        Assert.False(Input.GetKeyUp(KeyCode.LeftShift));
        Assert.True(Input.GetMouseButton(1));
        Assert.False(Input.GetMouseButton(0));

        // Works like reported events: it takes effect at the next step, and whatever was still
        // down then shows an up edge.
        input.ReleaseAll();
        mHost.Step();
        Assert.True(Input.GetKeyUp(KeyCode.LeftShift));
        Assert.True(Input.GetMouseButtonUp(1));
        Assert.False(Input.anyKey);
    }

    /// <summary>
    /// Covers the None value, a code far too large and a negative one. Reporting and reading them
    /// must both be harmless, and they must not leak into anyKey.
    /// </summary>
    [Theory]
    [InlineData(KeyCode.None)]
    [InlineData((KeyCode)9999)]
    [InlineData((KeyCode)(-3))]
    public void Keys_outside_the_table_are_never_down(KeyCode key)
    {
        mHost.Input.KeyDown(key);
        mHost.Step();
        Assert.False(Input.GetKey(key));
        Assert.False(Input.anyKey);
    }

    /// <summary>
    /// Valid buttons run from 0 to MouseButtonCount - 1, so the count itself is the first index too
    /// high.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(InputState.MouseButtonCount)]
    public void Mouse_buttons_outside_the_range_read_false(int button)
    {
        mHost.Input.MouseButtonDown(button);
        mHost.Step();
        Assert.False(Input.GetMouseButton(button));
        Assert.False(Input.anyKeyDown);
    }

    /// <summary>
    /// Each axis is the sum of its two arrows: right adds 1 and left takes 1 away, so holding both
    /// gives 0. The two axes do not affect each other.
    /// </summary>
    [Theory]
    [InlineData(new KeyCode[0], 0f, 0f)]
    [InlineData(new[] { KeyCode.RightArrow }, 1f, 0f)]
    [InlineData(new[] { KeyCode.LeftArrow }, -1f, 0f)]
    [InlineData(new[] { KeyCode.LeftArrow, KeyCode.RightArrow }, 0f, 0f)]
    [InlineData(new[] { KeyCode.UpArrow }, 0f, 1f)]
    [InlineData(new[] { KeyCode.DownArrow, KeyCode.RightArrow }, 1f, -1f)]
    // Letters belong to the app's own shortcuts, not to the axes.
    [InlineData(new[] { KeyCode.A, KeyCode.D, KeyCode.W, KeyCode.S }, 0f, 0f)]
    public void Axes_follow_the_arrow_keys(KeyCode[] held, float horizontal, float vertical)
    {
        foreach (var k in held) mHost.Input.KeyDown(k);
        mHost.Step();
        Assert.Equal(horizontal, Input.GetAxisRaw("Horizontal"));
        Assert.Equal(vertical, Input.GetAxisRaw("Vertical"));
        // The full value is expected after a single frame, so GetAxis does not ease in but equals
        // GetAxisRaw.
        Assert.Equal(horizontal, Input.GetAxis("Horizontal"));
        Assert.Equal(vertical, Input.GetAxis("Vertical"));
    }

    [Fact]
    public void An_unknown_axis_reads_zero_and_is_warned_about_once()
    {
        // An arrow is held so that the zero below is the answer for an unknown name and not just
        // for an idle keyboard.
        mHost.Input.KeyDown(KeyCode.RightArrow);
        mHost.Step();
        Assert.Equal(0f, Input.GetAxis("Jump"));
        mHost.Step();
        Assert.Equal(0f, Input.GetAxisRaw("Jump"));
        // One warning covers both calls and both frames, so the name is remembered across GetAxis
        // and GetAxisRaw.
        Assert.Single(mHost.LogTexts(LogType.Warning), t => t.Contains("Jump"));
    }

    [Fact]
    public void Mouse_position_stays_and_scroll_adds_up_within_one_frame_only()
    {
        var input = mHost.Input;
        // Of two positions in a frame the last wins, while scroll steps are summed: (0, 1) plus
        // (0.5, 2) gives (0.5, 3).
        input.SetMousePosition(new Vector2(10, 20));
        input.SetMousePosition(new Vector2(30, 40));
        input.Scroll(new Vector2(0, 1));
        input.Scroll(new Vector2(0.5f, 2));
        mHost.Step();
        Assert.Equal(new Vector2(30, 40), Input.mousePosition);
        Assert.Equal(new Vector2(0.5f, 3), Input.mouseScrollDelta);

        mHost.Step();
        Assert.Equal(new Vector2(30, 40), Input.mousePosition);
        Assert.Equal(Vector2.Zero, Input.mouseScrollDelta);

        // A click also moves the pointer, and without a button argument it presses button 0.
        input.Click(new Vector2(7, 8));
        mHost.Step();
        Assert.Equal(new Vector2(7, 8), Input.mousePosition);
        Assert.True(Input.GetMouseButtonDown(0));
    }

    [Theory]
    [InlineData(new[] { "hi" }, "hi")]
    [InlineData(new[] { "ab", "\b", "c" }, "ab\bc")]
    [InlineData(new[] { "a\r\nb" }, "a\nb")]
    [InlineData(new[] { "a\rb", "\n" }, "a\nb\n")]
    [InlineData(new[] { "x\u001by\0" }, "xy")]
    [InlineData(new[] { "中文", "" }, "中文")]
    public void Typed_text_shows_for_one_frame(string[] typed, string expected)
    {
        foreach (var t in typed) mHost.Input.TypeText(t);
        mHost.Step();
        Assert.Equal(expected, Input.inputString);
        mHost.Step();
        Assert.Equal("", Input.inputString);
    }

    [Fact]
    public void Input_reported_during_a_frame_waits_for_the_next_one()
    {
        // Nullable so that a probe that never ran fails the test: Assert.False does not accept
        // null.
        bool? seenInUpdate = null;
        var go = new GameObject("probe");
        var probe = go.AddComponent<Probe>();
        probe.onUpdate = () =>
        {
            seenInUpdate ??= Input.GetKeyDown(KeyCode.Return);
            mHost.Input.KeyDown(KeyCode.Return);
            // Still the frame's own picture, not the key just reported.
            Assert.False(Input.GetKey(KeyCode.Return));
            // Runs once only, so the second frame does not report the key again.
            probe.onUpdate = null;
        };
        mHost.Step();
        Assert.False(seenInUpdate);
        Assert.False(Input.GetKey(KeyCode.Return));
        // This step takes in the key reported during the previous frame, so its down edge shows
        // only now.
        mHost.Step();
        Assert.True(Input.GetKeyDown(KeyCode.Return));
    }

    private sealed class Probe : Behaviour
    {
        public Action? onUpdate;

        protected override void Update() => onUpdate?.Invoke();
    }
}
