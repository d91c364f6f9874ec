/*
 * Tests a video player with a tiny clip of four plain-coloured frames, where the colour shown
 * tells which frame is on screen. Headless tests use steps of half a video frame, and a builder
 * journals frame and end events, so both the position and the order of events can be checked. The
 * window test instead runs the clip into a render texture and reads the pixels back.
 */
using Tarvelo.Engine.Assets;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Media;
using Tarvelo.Engine.Rendering;

namespace Tarvelo.Engine.Tests.Media;

public class VideoPlayerTests : EngineTest
{
    /// <summary>
    /// The index is the frame number, so the tests look up the expected colour by frame.
    /// </summary>
    internal static readonly Color32[] FrameColors =
    {
        new(255, 0, 0, 255), new(0, 255, 0, 255), new(0, 0, 255, 255), new(255, 255, 255, 255),
    };

    /// <summary>Four solid 2×2 frames at 10 frames per second (0.4 s).</summary>
    internal static VideoClip FourFrames() => new("Flash", 10, FrameColors.Select(c =>
    {
        // Each frame is handed to the clip as PNG bytes, so playback has to decode it before its
        // colour can be seen.
        var t = new Texture2D(2, 2);
        t.SetPixels32(Enumerable.Repeat(c, 4).ToArray());
        return t.EncodeToPNG();
    }));

    /// <summary>
    /// Handlers are attached while the quad is inactive, so the first frame shown on activation is
    /// journalled too. At 0.05 s per step, two steps make one 0.1 s video frame.
    /// </summary>
    private VideoPlayer Make(bool loop, bool playOnAwake = true)
    {
        var quad = Primitives.Create(PrimitiveType.Quad, "Screen");
        quad.SetActive(false);
        var vp = quad.AddComponent<VideoPlayer>();
        vp.clip = FourFrames();
        vp.isLooping = loop;
        vp.playOnAwake = playOnAwake;
        vp.sendFrameReadyEvents = true;
        vp.frameReady += (_, f) => Journal.Add($"video:frame {f}");
        vp.loopPointReached += _ => Journal.Add("video:end");
        Host.frameTime = 0.05;
        quad.SetActive(true);
        return vp;
    }

    /// <summary>
    /// Reading one pixel is enough because a frame has a single colour; it needs the player to have
    /// a texture already.
    /// </summary>
    private static Color32 Shown(VideoPlayer vp) => ((Texture2D)vp.texture!).GetPixel32(0, 0);

    [Fact]
    public void A_looping_clip_steps_frame_by_frame_and_reports_each_loop_point()
    {
        var vp = Make(loop: true);
        Assert.Equal(0, vp.frame);
        Host.Step(2); // 0.1 s
        Assert.Equal(1, vp.frame);
        Assert.Equal(FrameColors[1], Shown(vp));
        Host.Step(5); // 0.35 s
        Assert.Equal(3, vp.frame);
        // Nine steps make 0.45 s, which is 0.05 s into the second pass.
        Host.Step(2); // 0.45 s: second pass, frame 0
        Assert.Equal(0, vp.frame);
        Assert.Equal(FrameColors[0], Shown(vp));
        Assert.True(vp.isPlaying);
        // The end is reported between the last frame and the new first one, and each frame once
        // although it lasts two steps.
        Assert.Equal(new[] { "frame 0", "frame 1", "frame 2", "frame 3", "end", "frame 0" }, Journal.Of("video"));

        // The frames reach the renderer's material through its property block, leaving the material alone.
        var renderer = vp.GetComponent<MeshRenderer>()!;
        var block = new MaterialPropertyBlock();
        renderer.GetPropertyBlock(block);
        Assert.Same(vp.texture, block.GetTexture(Material.MainTexture));
        Assert.Null(renderer.sharedMaterial!.mainTexture);
    }

    [Fact]
    public void A_clip_that_does_not_loop_ends_on_its_last_frame_and_plays_again_from_the_start()
    {
        var vp = Make(loop: false);
        // 0.6 s, well past the 0.4 s end; the player stays on frame 3 instead of going blank.
        Host.Step(12);
        Assert.False(vp.isPlaying);
        Assert.Equal(3, vp.frame);
        Assert.Equal(FrameColors[3], Shown(vp));
        Assert.Single(Journal.Entries, "video:end");
        Host.Step(4);
        // Further steps after the end must not report it again.
        Assert.Single(Journal.Entries, "video:end");

        vp.Play();
        Assert.Equal(0, vp.frame);
        Host.Step(2);
        Assert.Equal(1, vp.frame);
    }

    [Fact]
    public void Pause_holds_the_frame_stop_goes_back_and_play_on_awake_can_be_off()
    {
        var vp = Make(loop: true, playOnAwake: false);
        Host.Step(3);
        Assert.False(vp.isPlaying);
        // -1 means that no frame has been shown yet.
        Assert.Equal(-1, vp.frame);
        vp.Play();
        Host.Step(4);
        Assert.Equal(2, vp.frame);
        vp.Pause();
        Host.Step(4);
        Assert.Equal(2, vp.frame);
        Assert.True(vp.isPaused);
        vp.Play();
        // Playback resumes from the held 0.2 s, so two steps reach 0.3 s, which is frame 3.
        Host.Step(2);
        Assert.Equal(3, vp.frame);
        vp.Stop();
        Assert.Equal(0, vp.time);
        // After a stop the first step forward shows frame 0 and the next one frame 1, without any
        // host step.
        vp.StepForward();
        Assert.Equal(0, vp.frame);
        vp.StepForward();
        Assert.Equal(1, vp.frame);
        Assert.Equal(FrameColors[1], Shown(vp));
    }

    [WindowFact]
    public void In_the_window_frames_are_copied_into_a_target_texture()
    {
        using var host = Tests.Rendering.WindowScene.Open(64, 64);
        var go = new GameObject("Player");
        go.SetActive(false);
        var vp = go.AddComponent<VideoPlayer>();
        vp.clip = FourFrames();
        vp.renderMode = VideoRenderMode.RenderTexture;
        var rt = new RenderTexture(8, 8, 0);
        vp.targetTexture = rt;
        go.SetActive(true);
        // Makes the target the active texture for ReadPixels, then clears it again; the pixel
        // taken lies near the middle of the 8×8 area.
        Color32 Read()
        {
            RenderTexture.active = rt;
            var t = new Texture2D(8, 8);
            t.ReadPixels(new Rect(0, 0, 8, 8), 0, 0);
            RenderTexture.active = null;
            return t.GetPixel32(4, 4);
        }
        host.Run(1);
        // Compares with whichever frame the player reports, so the check doesn't depend on how
        // much time the first window frame took.
        Assert.Equal(FrameColors[(int)vp.frame], Read());
        // About a second of real frames: the clip (0.4 s, not looping) has ended on its last frame.
        host.Run(30);
        Assert.False(vp.isPlaying);
        Assert.Equal(FrameColors[3], Read());
    }
}
