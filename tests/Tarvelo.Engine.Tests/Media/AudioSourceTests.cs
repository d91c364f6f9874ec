/*
 * Tests the playback clock and volume of audio sources. Most tests run on the headless host with
 * 0.1 s frames, so a source's time can be worked out from the number of steps; the last opens a
 * window and runs without a sound device.
 */
using Tarvelo.Engine.Assets;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Media;
using Tarvelo.Engine.Tests.Rendering;

namespace Tarvelo.Engine.Tests.Media;

public class AudioSourceTests : EngineTest
{
    /// <summary>
    /// The length is given in samples at 8000 per second, so 0.5 s makes 4000.
    /// </summary>
    private static AudioClip Tone(float seconds) => AudioClip.Create("Tone", (int)(seconds * 8000), 1, 8000);

    /// <summary>
    /// The object stays inactive until clip and loop are set, because activating it is what starts
    /// playback.
    /// </summary>
    private AudioSource MakeSource(float seconds, bool loop)
    {
        var go = new GameObject("Speaker");
        go.SetActive(false);
        var s = go.AddComponent<AudioSource>();
        s.clip = Tone(seconds);
        s.loop = loop;
        Host.frameTime = 0.1;
        go.SetActive(true);
        return s;
    }

    [Fact]
    public void A_source_plays_on_awake_to_the_end_of_its_clip_with_no_audio_device()
    {
        var s = MakeSource(0.5f, loop: false);
        Assert.True(s.isPlaying);
        Host.Step(3);
        Assert.Equal(0.3f, s.time, 4);
        s.Pause();
        Host.Step(3);
        Assert.Equal(0.3f, s.time, 4);
        Assert.False(s.isPlaying);
        s.UnPause();
        // Three more frames would reach 0.6 s of a 0.5 s clip, so the source ends and its time
        // returns to 0.
        Host.Step(3);
        Assert.False(s.isPlaying);
        Assert.Equal(0f, s.time);
        s.Play();
        Assert.True(s.isPlaying);
        s.Stop();
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void A_looping_source_wraps_and_pitch_speeds_it_up()
    {
        var s = MakeSource(0.5f, loop: true);
        s.pitch = 2f;
        Host.Step(3);
        Assert.True(s.isPlaying);
        // 3 × 0.1 s at pitch 2 is 0.6 s, which wraps to 0.1 s in the 0.5 s clip.
        Assert.Equal(0.1f, s.time, 4);
    }

    [Fact]
    public void Without_an_enabled_listener_nothing_is_audible()
    {
        var s = MakeSource(1f, loop: true);
        s.volume = 0.5f;
        Assert.Equal(0f, s.audibleVolume);
        var listener = new GameObject("Ears").AddComponent<AudioListener>();
        AudioListener.volume = 0.5f;
        // Source and listener volume multiply: 0.5 × 0.5.
        Assert.Equal(0.25f, s.audibleVolume, 5);
        listener.enabled = false;
        Assert.Equal(0f, s.audibleVolume);
        // The listener is back on, so the silence checked next can only come from mute.
        listener.enabled = true;
        s.mute = true;
        Assert.Equal(0f, s.audibleVolume);
    }

    [WindowFact]
    public void In_a_window_without_an_audio_device_sources_run_silently()
    {
        using var host = WindowScene.Open(64, 64);
        new GameObject("Ears").AddComponent<AudioListener>();
        var go = new GameObject("Speaker");
        var s = go.AddComponent<AudioSource>();
        s.playOnAwake = false;
        // Long enough that the clip doesn't run out during the three frames.
        s.clip = Tone(10f);
        s.Play();
        host.Run(3);
        Assert.True(s.isPlaying);
        Assert.True(s.time > 0f);
        s.Stop();
        host.Run(1);
        Assert.False(s.isPlaying);
    }
}
