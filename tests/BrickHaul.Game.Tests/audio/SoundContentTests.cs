using BrickHaul.Game.Audio;
using BrickHaul.Game.Core;
using BrickHaul.Platform;

namespace BrickHaul.Game.Tests.Audio;

/// <summary>The shipped sound table and clips: complete, loadable, and within the loudness the mix expects.</summary>
public class SoundContentTests
{
    private static SoundsData LoadShipped(Engine engine)
    {
        SoundsData data = engine.Content.LoadData<SoundsData>(SoundsData.AssetName);
        Assert.NotNull(data.m_SoundEffectArray);
        return data;
    }

    [Fact]
    public void Every_sound_type_has_a_row_whose_clips_all_load()
    {
        using var t = new TestEngine();
        SoundEffect[] rows = LoadShipped(t.Engine).m_SoundEffectArray!;
        foreach (SoundType type in Enum.GetValues<SoundType>())
        {
            SoundEffect row = rows.FirstOrDefault(r => r.Type == type);
            Assert.True(row.Clip is { Length: > 0 }, $"{type} has no clips");
            Assert.All(row.Clip, c => Assert.NotNull(c));
            Assert.InRange(row.Volume, 0.05f, 1f);
        }
        Assert.Empty(t.Engine.Log.Lines);
    }

    [Theory]
    [InlineData(SoundType.Demolish)]
    [InlineData(SoundType.BrickCollection)]
    [InlineData(SoundType.Coin)]
    public void Sounds_heard_often_come_in_several_variants(SoundType type)
    {
        using var t = new TestEngine();
        SoundEffect row = LoadShipped(t.Engine).m_SoundEffectArray!.First(r => r.Type == type);
        Assert.True(row.Clip!.Distinct().Count() >= 3, $"{type} has {row.Clip!.Length} variants");
    }

    [Fact]
    public void Clips_peak_near_minus_1_dbfs_start_and_end_quietly_and_stay_short()
    {
        using var t = new TestEngine();
        foreach (SoundEffect row in LoadShipped(t.Engine).m_SoundEffectArray!)
        {
            foreach (AudioClip clip in row.Clip!.OfType<AudioClip>())
            {
                Assert.Equal((44100, 1), (clip.SampleRate, clip.Channels));
                double peakDb = 20 * Math.Log10(clip.Samples.Max(s => Math.Abs((int)s)) / 32768.0);
                Assert.InRange(peakDb, -1.5, -0.5);
                Assert.InRange(clip.Length, 0.05f, 2f);
                if (row.Type == SoundType.Engine) continue;
                // No click at either end: the clip fades in from and out to silence.
                Assert.InRange(Math.Abs((int)clip.Samples[0]), 0, 64);
                Assert.InRange(Math.Abs((int)clip.Samples[^1]), 0, 64);
            }
        }
    }

    [Fact]
    public void The_engine_clip_loops_without_a_seam()
    {
        using var t = new TestEngine();
        AudioClip clip = LoadShipped(t.Engine).m_SoundEffectArray!.First(r => r.Type == SoundType.Engine).Clip!.Single()!;
        short[] s = clip.Samples;
        // Across the seam the wave moves no more than it does between neighbouring samples inside the clip.
        int largestStep = 0;
        for (int i = 1; i < s.Length; i++) largestStep = Math.Max(largestStep, Math.Abs(s[i] - s[i - 1]));
        int seam = Math.Abs(s[0] - s[^1]);
        Assert.True(seam <= largestStep, $"seam step {seam}, largest step inside {largestStep}");
        // And its slope carries on: the step into the first sample follows the step before it.
        int before = s[^1] - s[^2], across = s[0] - s[^1];
        Assert.True(Math.Abs(across - before) <= largestStep / 4, $"slope jumps from {before} to {across}");
    }
}
