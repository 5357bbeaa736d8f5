/*
 * Exercises AudioSource playback by stepping a test engine through simulated time, so no sound
 * hardware is needed. The timing tests run without choosing a device and read IsPlaying, Time and
 * the engine's PlayingCount. The device tests install a RecordingAudioDevice before playing and
 * compare the calls and voices it recorded with the state of the sources. The last test checks
 * that repeated playback stops allocating once warmed up.
 */
namespace BrickHaul.Platform.Tests.Audio;

public class AudioSourceTests
{
    /// <summary>
    /// Rounding keeps float error from dropping a sample: 0.3 s at the default rate of 1000 gives
    /// exactly 300 samples.
    /// </summary>
    private static AudioClip Clip(string name, float seconds, int rate = 1000) =>
        AudioClip.FromSamples(name, new short[(int)MathF.Round(seconds * rate)], rate);

    /// <summary>
    /// Properties are set inside the AddComponent callback so that they are in place before the
    /// component is enabled; PlayOnAwake would otherwise be set too late to start anything.
    /// </summary>
    private static AudioSource Source(TestEngine t, AudioClip? clip, Action<AudioSource>? init = null) =>
        t.Create("Speaker").AddComponent<AudioSource>(s =>
        {
            s.Clip = clip;
            init?.Invoke(s);
        });

    [Theory]
    [InlineData(1.0f, 1.0f)]
    [InlineData(1.0f, 2.0f)]
    [InlineData(1.0f, 0.5f)]
    [InlineData(0.3f, 1.25f)]
    public void Plays_for_its_clip_length_divided_by_pitch_without_a_device(float length, float pitch)
    {
        using var t = new TestEngine();
        AudioSource s = Source(t, Clip("c", length), s => s.Pitch = pitch);
        s.Play();
        float heard = length / pitch;
        // Checks just before and just after the expected end. For length 0.3 and pitch 1.25 the
        // clip is heard for 0.24 s, so it must still play at 0.20 s and be finished at 0.26 s.
        t.Seconds(heard - 0.04f);
        Assert.True(s.IsPlaying, $"should still play at {heard - 0.04f:0.00} s of {heard:0.00} s");
        // Time counts seconds within the clip, not elapsed seconds: 0.20 s at pitch 1.25 is
        // position 0.25.
        Assert.Equal((heard - 0.04f) * pitch, s.Time, 2);
        t.Seconds(0.06f);
        Assert.False(s.IsPlaying);
        Assert.Equal(0, t.Engine.Audio.PlayingCount);
    }

    [Fact]
    public void A_looping_source_plays_on_and_wraps_its_time()
    {
        using var t = new TestEngine();
        AudioSource s = Source(t, Clip("loop", 0.5f), s => s.Loop = true);
        s.Play();
        // Three full passes of 0.5 s take 1.5 s, which leaves the position at 0.1 in the fourth.
        t.Seconds(1.6f);
        Assert.True(s.IsPlaying);
        Assert.Equal(0.1f, s.Time, 2);
        s.Stop();
        Assert.False(s.IsPlaying);
        Assert.Equal(0f, s.Time);
    }

    [Fact]
    public void Play_on_awake_starts_when_enabled_and_disabling_stops_it()
    {
        using var t = new TestEngine();
        AudioSource s = Source(t, Clip("c", 2f), s => s.PlayOnAwake = true);
        Assert.True(s.IsPlaying);
        s.SceneObject.SetActive(false);
        Assert.False(s.IsPlaying);
        // Enabling again triggers PlayOnAwake a second time, and playback begins at zero instead
        // of resuming.
        s.SceneObject.SetActive(true);
        Assert.True(s.IsPlaying);
        Assert.Equal(0f, s.Time);
    }

    [Fact]
    public void Without_a_clip_play_does_nothing_and_changing_the_clip_stops_it()
    {
        using var t = new TestEngine();
        AudioSource s = Source(t, null);
        s.Play();
        Assert.False(s.IsPlaying);
        s.Clip = Clip("a", 1f);
        s.Play();
        t.Frames(5);
        // Assigning a different clip stops the source and does not start the new clip; a caller
        // has to call Play again.
        s.Clip = Clip("b", 1f);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void Play_while_playing_restarts_from_the_top()
    {
        using var t = new TestEngine();
        AudioSource s = Source(t, Clip("c", 1f));
        s.Play();
        t.Seconds(0.8f);
        s.Play();
        // The two stretches add up to 1.3 s, longer than the 1 s clip, so the source can only
        // still be playing if the second Play moved it back to zero. The count of 1 below shows
        // that the restart did not register it twice.
        t.Seconds(0.5f);
        Assert.True(s.IsPlaying);
        Assert.Equal(0.5f, s.Time, 2);
        Assert.Equal(1, t.Engine.Audio.PlayingCount);
    }

    [Theory]
    [InlineData(1.5f, 1f)]
    [InlineData(-0.2f, 0f)]
    [InlineData(float.NaN, 0f)]
    public void Volume_is_kept_between_0_and_1(float set, float expected)
    {
        using var t = new TestEngine();
        AudioSource s = Source(t, null, s => s.Volume = set);
        Assert.Equal(expected, s.Volume);
    }

    [Fact]
    public void Several_sources_play_one_clip_at_once_each_on_its_own_voice()
    {
        using var t = new TestEngine();
        var device = new RecordingAudioDevice();
        // The device goes in before any Play, so that the voices are created on it and can be
        // inspected.
        t.Engine.Audio.UseDevice(device);
        AudioClip clip = Clip("brick", 0.5f);
        var sources = Enumerable.Range(0, 3).Select(_ => Source(t, clip)).ToList();
        foreach (AudioSource s in sources) s.Play();
        Assert.Equal(3, device.Sounding);
        Assert.Equal(3, t.Engine.Audio.PlayingCount);
        Assert.All(device.Voices, v => Assert.Same(clip, v.Clip));
        // The recording device never ends a voice by itself, so Sounding reaches 0 only if the
        // audio code stops or disposes the voices once the 0.5 s have passed.
        t.Seconds(0.52f);
        Assert.Equal(0, device.Sounding);
        Assert.All(sources, s => Assert.False(s.IsPlaying));
    }

    [Fact]
    public void The_device_hears_volume_pitch_and_loop_and_releases_the_voice_with_the_source()
    {
        using var t = new TestEngine();
        var device = new RecordingAudioDevice();
        t.Engine.Audio.UseDevice(device);
        AudioSource s = Source(t, Clip("engine", 1f), s =>
        {
            s.Loop = true;
            s.Pitch = 1.25f;
            s.Volume = 0.4f;
        });
        s.Play();
        s.Volume = 1f;
        t.Seconds(3f);
        // The settings made before Play arrive with the start call, and only the later volume
        // change is sent separately. Three seconds at pitch 1.25 are 3.75 passes of the clip, yet
        // looping adds no further start. The list is compared before the object is destroyed, as
        // releasing a sounding voice would add a stop line.
        Assert.Equal(["start 0 engine v=0.4 p=1.25 loop", "volume 0 1"], device.Calls);
        SceneObject.Destroy(s.SceneObject);
        t.Frames(1);
        Assert.True(device.Voices[0].Disposed);
        Assert.Equal(0, t.Engine.Audio.PlayingCount);
    }

    [Fact]
    public void Closing_the_device_releases_voices_and_play_goes_on_silently()
    {
        using var t = new TestEngine();
        var device = new RecordingAudioDevice();
        t.Engine.Audio.UseDevice(device);
        AudioSource s = Source(t, Clip("c", 1f));
        s.Play();
        t.Engine.Audio.CloseDevice();
        Assert.True(device.Disposed);
        Assert.True(device.Voices[0].Disposed);
        Assert.Same(SilentAudioDevice.Instance, t.Engine.Audio.Device);
        Assert.True(s.IsPlaying);
        // The source keeps its own position after losing its voice, so the 1 s clip still ends on
        // time on the silent device.
        t.Seconds(1.05f);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void Steady_playback_allocates_nothing_per_frame()
    {
        using var t = new TestEngine();
        AudioClip clip = Clip("c", 0.2f);
        var sources = Enumerable.Range(0, 8).Select(_ => Source(t, clip)).ToList();
        // Warm-up rounds let buffers and other first-use objects be allocated before measuring.
        // Each lasts 0.25 s, so the 0.2 s clips finish within it.
        for (int round = 0; round < 3; round++)
        {
            foreach (AudioSource s in sources) s.Play();
            t.Seconds(0.25f);
        }
        // Frames straight on the engine: the host's statistics grow a list of their own.
        SteadyAllocation.AssertNone(() =>
        {
            for (int round = 0; round < 10; round++)
            {
                foreach (AudioSource s in sources) s.Play();
                // 13 frames of 0.02 s make 0.26 s, enough for the 0.2 s clips to end, so the
                // measurement covers starting, playing and finishing.
                for (int f = 0; f < 13; f++) t.Engine.RunFrame(0.02f);
            }
        }, "ten rounds of eight sources played");
    }
}
