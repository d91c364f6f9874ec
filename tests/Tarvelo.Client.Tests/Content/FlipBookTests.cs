/*
 * Plays texture and sprite flip books on the headless host and checks the frame shown, the finish
 * event, looping and the answer to unusable settings. Books are built on an inactive object, given
 * their fields and listeners, and then activated, because activation starts play. After stepping,
 * the tests read the book's public state and the texture or sprite on display.
 */
using Tarvelo.Client.Content;
using Tarvelo.Engine.Assets;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Rendering;
using Tarvelo.Engine.Ui;

namespace Tarvelo.Client.Tests.Content;

public sealed class FlipBookTests : ClientTest
{
    private static Texture2D[] Frames(int n) => Enumerable.Range(0, n).Select(i => new Texture2D(2, 2) { name = "F" + i }).ToArray();

    /// <summary>
    /// Leaves the object inactive, so the caller can add listeners before play starts and miss no
    /// finish event.
    /// </summary>
    private static TextureAnimation MakeBook(Texture?[] frames, bool loop, float rate = 10f)
    {
        var go = new GameObject("Book");
        go.SetActive(false);
        go.AddComponent<MeshFilter>();
        go.AddComponent<MeshRenderer>().sharedMaterial = new Material("Standard");
        var book = go.AddComponent<TextureAnimation>();
        book.m_TextureArray = frames;
        book.loop = loop;
        book.m_FrameRate = rate;
        return book;
    }

    /// <summary>
    /// Goes through the renderer the book itself holds, so it can be called once activation has set
    /// m_Renderer.
    /// </summary>
    private static Texture? Shown(TextureAnimation book) => book.m_Renderer!.material!.mainTexture;

    [Fact]
    public void Four_frames_without_loop_finish_once_on_the_fourth_and_stop()
    {
        var frames = Frames(4);
        var book = MakeBook(frames, loop: false);
        var finished = new List<Texture?>();
        book.OnPlayFinished.AddListener(() => finished.Add(Shown(book)));
        book.gameObject.SetActive(true);
        // Four frames at 10 a second take about 0.4 seconds; the rest of the three seconds would
        // expose a second finish.
        Host.StepSeconds(3);
        Assert.Equal(new Texture?[] { frames[3] }, finished);
        Assert.False(book.m_Playing);
        // The index is back at 0 while the fourth frame stays up, so after the end the index does
        // not tell which frame is shown.
        Assert.Equal(0, book.m_CurrentSpriteIndex);
        Assert.Same(frames[3], Shown(book));
    }

    [Fact]
    public void The_finish_event_wired_by_content_reaches_public_methods_only()
    {
        var book = MakeBook(Frames(2), loop: false);
        var listener = new GameObject("Listener").AddComponent<Tarvelo.Client.Tests.Ar.ClickListener>();
        // The non-public target is wired first, so the single "open" also shows that a call which
        // is not made does not hold up the next one.
        book.OnPlayFinished.AddPersistentCall(new Tarvelo.Engine.Events.PersistentCall { target = listener, methodName = "Hidden" });
        book.OnPlayFinished.AddPersistentCall(new Tarvelo.Engine.Events.PersistentCall { target = listener, methodName = nameof(Tarvelo.Client.Tests.Ar.ClickListener.Open) });
        book.gameObject.SetActive(true);
        Host.StepSeconds(2);
        Assert.Equal(["open"], listener.calls);
    }

    [Fact]
    public void A_missing_frame_keeps_the_previous_one_up()
    {
        var frames = Frames(3);
        var book = MakeBook(new Texture?[] { frames[0], null, frames[2] }, loop: false);
        var seen = new List<Texture?>();
        book.gameObject.SetActive(true);
        Host.StepUntil(() =>
        {
            // Adds a texture when it differs from the last one seen. A null frame that leaves
            // frame 0 up adds nothing, while a blanked material would add a null and fail the
            // comparison.
            if (seen.Count == 0 || seen[^1] != Shown(book)) seen.Add(Shown(book));
            return !book.m_Playing;
        }, 90, "the book finished");
        Assert.Equal(new Texture?[] { frames[0], frames[2] }, seen);
    }

    [Fact]
    public void Looping_books_finish_each_round_and_setLoop_while_playing_adds_no_second_loop()
    {
        var plain = MakeBook(Frames(4), loop: true);
        var nudged = MakeBook(Frames(4), loop: true);
        int plainRounds = 0, nudgedRounds = 0;
        plain.OnPlayFinished.AddListener(() => plainRounds++);
        nudged.OnPlayFinished.AddListener(() => nudgedRounds++);
        plain.gameObject.SetActive(true);
        nudged.gameObject.SetActive(true);
        for (var i = 0; i < 5; i++)
        {
            // A second loop started by this call would advance the nudged book faster, and its
            // round count would part from that of the plain book.
            nudged.setLoop(true);
            Host.Step(7);
        }
        Host.StepSeconds(2);
        Assert.True(plainRounds >= 5, $"{plainRounds} rounds");
        Assert.Equal(plainRounds, nudgedRounds);
    }

    [Fact]
    public void setLoop_false_stops_and_true_starts_again()
    {
        var book = MakeBook(Frames(4), loop: true);
        book.gameObject.SetActive(true);
        Host.Step(5);
        book.setLoop(false);
        Host.Step(2);
        // Read two steps after the stop, so that a frame change already under way does not count
        // against it.
        var index = book.m_CurrentSpriteIndex;
        Host.StepSeconds(1);
        Assert.Equal(index, book.m_CurrentSpriteIndex);
        book.setLoop(true);
        Host.StepSeconds(1);
        Assert.True(book.m_Playing);
        Assert.NotEqual(index, book.m_CurrentSpriteIndex);
    }

    [Theory]
    [InlineData(0f, 4)]
    [InlineData(-5f, 4)]
    [InlineData(float.NaN, 4)]
    [InlineData(float.PositiveInfinity, 4)]
    [InlineData(10f, 0)]
    public void Bad_settings_leave_the_book_inert_and_say_so_once(float rate, int frames)
    {
        var book = MakeBook(Frames(frames), loop: true, rate);
        book.gameObject.SetActive(true);
        Host.Step(10);
        // Turning the object off and on gives the book a second chance to warn; the single warning
        // must hold across both activations.
        book.gameObject.SetActive(false);
        book.gameObject.SetActive(true);
        Host.Step(10);
        Assert.Null(Shown(book));
        Assert.Single(Lines(LogType.Warning), l => l.Contains("TextureAnimation"));
    }

    [Fact]
    public void A_ui_flip_book_sets_its_image_sprite()
    {
        var go = new GameObject("Gif", typeof(RectTransform));
        go.SetActive(false);
        var image = go.AddComponent<Image>();
        var sprites = Frames(2).Select(t => Sprite.Create(t, new Rect(0, 0, 2, 2), new System.Numerics.Vector2(0.5f, 0.5f))).ToArray();
        var anim = go.AddComponent<UiAnimator>();
        anim.m_AnimSprite = sprites;
        anim.loop = false;
        anim.m_FrameRate = 10f;
        var done = 0;
        anim.OnPlayFinished.AddListener(() => done++);
        go.SetActive(true);
        // Two sprites at 10 a second are through in about 0.2 seconds, so a second finish would
        // show up in the count.
        Host.StepSeconds(1);
        Assert.Same(sprites[1], image.sprite);
        Assert.Equal(1, done);
    }
}
