/*
 * Drives a SoundsController inside a SoundRig and checks which sounds start, how loud, and what
 * becomes of their sources. Most tests build a rig with a table, create the controller, ask for
 * effects, let frames pass, and compare the device's Starts with the controller's two lists:
 * _activeSources for sources lent out and _audioSourcesSfx for idle ones. A one-shot holds its
 * source for the clip's length plus 0.5 s, and many of the waits follow from that. The engine loop
 * sits outside both lists, in _truckSfxAudioSource.
 */
using BrickHaul.Game.Audio;
using BrickHaul.Game.Core;
using BrickHaul.Platform;
using static BrickHaul.Game.Tests.Audio.SoundRig;

namespace BrickHaul.Game.Tests.Audio;

public class SoundsControllerTests
{
    /// <summary>
    /// The clip lengths set the timings below: Coin and Pop hold a source for 0.7 s, LevelComplete
    /// for 1.5 s, and Demolish for 0.7, 0.8 or 0.9 s depending on the clip picked. Changing a clip
    /// or a unique flag here shifts the expectations of many tests.
    /// </summary>
    private static readonly string Standard = Table(
        Row("Coin", ["a"], volume: 0.5f),
        Row("Pop", ["a"], volume: 0.6f, unique: true),
        Row("Demolish", ["a", "b", "c"], volume: 0.8f, unique: true),
        Row("LevelComplete", ["long"], volume: 0.8f),
        Row("Engine", ["loop"], volume: 0.5f));

    /// <summary>
    /// Counts sources that are really sounding. This can be fewer than _activeSources, which also
    /// holds sources that have finished but are not yet back in the pool. Each child of the
    /// controller must carry an AudioSource.
    /// </summary>
    private static int PlayingSources(SoundsController c) =>
        c.Node.Children.Count(n => n.SceneObject.GetComponent<AudioSource>()!.IsPlaying);

    /// <summary>
    /// Pop's clip lasts 0.2 s, so the limit is 0.7 s. With frames of 0.02 s, the last two cases
    /// fall one frame either side of it: 34 frames make 0.68 s and 36 make 0.72 s.
    /// </summary>
    [Theory]
    [InlineData(0.1f, false)]  // still sounding
    [InlineData(0.5f, false)]  // finished sounding at 0.2 s, still lent out
    [InlineData(0.68f, false)] // just inside clip length + 0.5 s
    [InlineData(0.72f, true)]  // back in the pool
    public void A_unique_effect_asked_again_plays_only_once_clip_length_plus_half_a_second_has_passed(float after, bool plays)
    {
        using var rig = new SoundRig(Standard);
        SoundsController c = rig.CreateController();
        c.PlaySoundEffect(SoundType.Pop);
        rig.Seconds(after);
        c.PlaySoundEffect(SoundType.Pop);
        Assert.Equal(plays ? 2 : 1, rig.Device.Starts.Count);
    }

    /// <summary>
    /// The seeds vary the random picks, so that the rule is tried with different orders of clips.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void A_unique_effect_with_several_clips_is_dropped_while_any_of_them_is_lent_out(int seed)
    {
        using var rig = new SoundRig(Standard, seed);
        SoundsController c = rig.CreateController();
        c.PlaySoundEffect(SoundType.Demolish);
        string first = rig.Device.Starts[0].Clip;
        // The wait depends on which clip was picked first. For "a" it is 0.2 + 0.5 = 0.7 s: the
        // loop below runs 34 frames to 0.68 s, and the extra 0.06 s afterwards reaches 0.74 s.
        float lent = Clips.First(x => x.Name == first).Seconds + 0.5f;
        // Asked every frame, the random pick lands on the other clips too: all of them must be refused.
        for (float t = 0; t < lent - 0.03f; t += 0.02f)
        {
            rig.Frames(1);
            c.PlaySoundEffect(SoundType.Demolish);
        }
        Assert.Single(rig.Device.Starts);
        rig.Seconds(0.06f);
        c.PlaySoundEffect(SoundType.Demolish);
        Assert.Equal(2, rig.Device.Starts.Count);
    }

    [Fact]
    public void Effects_that_are_not_unique_overlap_each_on_its_own_source()
    {
        using var rig = new SoundRig(Standard);
        SoundsController c = rig.CreateController();
        for (int i = 0; i < 4; i++) c.PlaySoundEffect(SoundType.Coin);
        // A frame passes so that the fifth coin is asked for in a later frame than the first four,
        // while all of those still sound.
        rig.Frames(1);
        c.PlaySoundEffect(SoundType.Coin);
        Assert.Equal(5, rig.Device.Starts.Count);
        Assert.Equal(5, PlayingSources(c));
        // Distinct shows that no source was lent twice at the same time.
        Assert.Equal(5, c._activeSources.Distinct().Count());
    }

    /// <summary>
    /// The bounds are the row's volume times 0.8 and 1.2: 0.5 gives 0.4 to 0.6, while 1.0 would
    /// give 0.8 to 1.2 and is cut off at 1.
    /// </summary>
    [Theory]
    [InlineData(1.0f, 0.8f, 1.0f)]
    [InlineData(0.5f, 0.4f, 0.6f)]
    public void Volume_spreads_from_80_to_120_percent_and_is_clamped_at_1(float volume, float low, float high)
    {
        using var rig = new SoundRig(Table(Row("Coin", ["a"], volume)));
        SoundsController c = rig.CreateController();
        for (int i = 0; i < 400; i++) c.PlaySoundEffect(SoundType.Coin);
        float[] volumes = rig.Device.Starts.Select(s => s.Volume).ToArray();
        Assert.Equal(400, volumes.Length);
        Assert.All(volumes, v => Assert.InRange(v, low - 1e-5f, high + 1e-5f));
        // Staying within the bounds would also hold for a constant volume, so some draw must come
        // within a tenth of the range from the low end: below 0.42 for a volume of 0.5.
        Assert.True(volumes.Min() < low + (high - low) * 0.1f, $"lowest {volumes.Min()}");
        if (volume >= 1f)
        {
            // Draws above 1 are clamped: about half of them sit at exactly 1.
            Assert.InRange(volumes.Count(v => v == 1f), 150, 250);
        }
        else
        {
            Assert.True(volumes.Max() > high - (high - low) * 0.1f, $"highest {volumes.Max()}");
        }
        Assert.All(rig.Device.Starts, s => Assert.Equal(1f, s.Pitch));
    }

    [Fact]
    public void With_sound_off_nothing_new_plays_while_sounding_effects_finish_and_return_to_the_pool()
    {
        using var rig = new SoundRig(Standard);
        SoundsController c = rig.CreateController();
        c.PlaySoundEffect(SoundType.LevelComplete);
        AudioSource sounding = c._activeSources[0];
        // Sound goes off only after LevelComplete has started, so the one recorded start belongs
        // to it, and the three calls that follow must add none.
        rig.SoundOn = false;
        c.PlaySoundEffect(SoundType.Coin);
        c.PlayTruckSoundEffect();
        c.PauseTruckSoundEffect();
        Assert.Single(rig.Device.Starts);
        Assert.Null(c._truckSfxAudioSource);

        // The clip lasts 1.0 s and its source is lent for 1.5 s. The checks fall at 0.9 s
        // (sounding), 1.1 s (finished but still lent) and 1.55 s (back in the pool with its clip
        // cleared).
        rig.Seconds(0.9f);
        Assert.True(sounding.IsPlaying);
        rig.Seconds(0.2f);
        Assert.False(sounding.IsPlaying);
        rig.Seconds(0.45f);
        Assert.Empty(c._activeSources);
        Assert.Same(sounding, Assert.Single(c._audioSourcesSfx));
        Assert.Null(sounding.Clip);
    }

    /// <summary>
    /// Only a stored 1 or a missing value switches effects on; 2 counts as off, so the value is not
    /// read as "anything but zero".
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    public void The_stored_effects_switch_gates_one_shots_only_and_is_on_when_absent(int? stored, bool on)
    {
        // The value is stored before the controller exists, so the controller meets it as a
        // setting left from an earlier session.
        using var rig = new SoundRig(Standard, beforeScene: e =>
        {
            if (stored is int v) e.Prefs.SetInt("soundEffect", v);
        });
        SoundsController c = rig.CreateController();
        Assert.Equal(on, c.SoundEffects);
        c.PlaySoundEffect(SoundType.Coin);
        // Loops are filtered out so that this counts one-shots only; the engine loop below must
        // play in all four cases.
        Assert.Equal(on ? 1 : 0, rig.Device.Starts.Count(s => !s.Loop));
        c.PlayTruckSoundEffect();
        Assert.True(c._truckSfxAudioSource!.IsPlaying);
    }

    /// <summary>
    /// The second row would give itself away in three ways: by clips "b" and "c", by volumes from
    /// 0.72 up, and by its unique flag, which would drop repeats. The first row's 0.3 spreads from
    /// 0.24 to 0.36.
    /// </summary>
    [Fact]
    public void Of_two_entries_of_one_type_only_the_first_is_ever_played()
    {
        using var rig = new SoundRig(Table(Row("Coin", ["a"], 0.3f), Row("Coin", ["b", "c"], 0.9f, unique: true)));
        SoundsController c = rig.CreateController();
        for (int i = 0; i < 30; i++) c.PlaySoundEffect(SoundType.Coin);
        Assert.Equal(30, rig.Device.Starts.Count);
        Assert.All(rig.Device.Starts, s => Assert.Equal("a", s.Clip));
        Assert.All(rig.Device.Starts, s => Assert.InRange(s.Volume, 0.24f - 1e-5f, 0.36f + 1e-5f));
    }

    [Fact]
    public void A_second_controller_removes_itself_and_the_first_plays_on_across_the_load()
    {
        using var rig = new SoundRig(Standard);
        SoundsController first = rig.CreateController();
        SoundsController? second = null;
        // Registering index 1 again replaces the rig's empty second scene with one that brings its
        // own controller.
        rig.Engine.Scenes.Register(1, "Second", e => second = SceneObject.Create(e, "Sounds").AddComponent<SoundsController>());
        first.PlaySoundEffect(SoundType.LevelComplete);
        first.PauseTruckSoundEffect();
        AudioSource effect = first._activeSources[0];
        rig.Seconds(0.3f);

        rig.Engine.Scenes.Load(1);
        rig.Frames(2);
        Assert.Same(first, SoundsController.Instance);
        Assert.False(first.IsDestroyed);
        Assert.NotNull(second);
        Assert.True(second.SceneObject.IsDestroyed);
        // The active scene is empty because the second controller's object is gone and the first
        // one does not live in this scene.
        Assert.Empty(rig.Engine.Scenes.ActiveScene.Roots);

        // Nothing restarted: the effect goes on from where it was, the loop too.
        Assert.True(effect.IsPlaying);
        // 0.3 s before the load plus two frames of 0.02 s; a restarted effect would stand near
        // zero.
        Assert.Equal(0.34f, effect.Time, 2);
        Assert.True(first._truckSfxAudioSource!.IsPlaying);
        // One start for LevelComplete and one for the engine loop, both made before the load.
        Assert.Equal(2, rig.Device.Starts.Count);
    }

    [Fact]
    public void The_pool_grows_to_the_peak_overlap_and_no_further()
    {
        using var rig = new SoundRig(Standard);
        SoundsController c = rig.CreateController();
        // Children are counted whether lent or idle, so this is the number of sources ever made
        // and still kept.
        int Pool() => c.Node.ChildCount;
        void Burst(int n)
        {
            for (int i = 0; i < n; i++) c.PlaySoundEffect(SoundType.Coin);
            rig.Seconds(0.75f); // clip 0.2 s + 0.5 s: all back
        }

        Burst(3);
        Assert.Equal(3, Pool());
        Assert.Equal(3, c._audioSourcesSfx.Count);
        // Bursts of two and three fit into the three sources already made; only the burst of five
        // needs two more.
        Burst(2);
        Burst(3);
        Assert.Equal(3, Pool());
        Burst(5);
        Assert.Equal(5, Pool());
        Assert.Equal(5, c._audioSourcesSfx.Count);
        Assert.Empty(c._activeSources);
        Assert.All(c.Node.Children, n => Assert.Equal("OnShotAudio", n.SceneObject.Name));
    }

    /// <summary>
    /// The row's volume is 0.5, so standing gives 0.5 × 0.4 = 0.2 and driving the full 0.5.
    /// PauseTruckSoundEffect only lowers the volume, and creates the loop if there is none yet.
    /// </summary>
    [Fact]
    public void The_engine_loop_starts_at_40_percent_rises_while_driving_and_is_never_stopped()
    {
        using var rig = new SoundRig(Standard);
        SoundsController c = rig.CreateController();
        c.PauseTruckSoundEffect();
        AudioSource loop = c._truckSfxAudioSource!;
        Assert.True(loop.IsPlaying);
        Assert.True(loop.Loop);
        Assert.Equal(1.25f, loop.Pitch);
        Assert.Equal(0.2f, loop.Volume, 4);
        var start = rig.Device.Starts.Single();
        Assert.Equal(("loop", 1.25f, true), (start.Clip, start.Pitch, start.Loop));

        c.PlayTruckSoundEffect();
        Assert.Equal(0.5f, loop.Volume, 4);
        // Three seconds are six rounds of the 0.5 s loop, and still only one start may be
        // recorded.
        rig.Seconds(3f);
        c.PauseTruckSoundEffect();
        Assert.Equal(0.2f, loop.Volume, 4);
        Assert.True(loop.IsPlaying);
        Assert.Single(rig.Device.Starts);
        Assert.Empty(c._audioSourcesSfx);
        Assert.Empty(c._activeSources);
    }

    [Fact]
    public void The_engine_loop_falls_silent_while_sound_is_off_and_comes_back_when_driven_again()
    {
        using var rig = new SoundRig(Standard);
        SoundsController c = rig.CreateController();
        c.PlayTruckSoundEffect();
        AudioSource loop = c._truckSfxAudioSource!;
        rig.SoundOn = false;
        // A frame has to pass here: the volume is checked without another call to the controller,
        // so its own update must silence the loop.
        rig.Frames(1);
        Assert.Equal(0f, loop.Volume);
        c.PauseTruckSoundEffect();
        Assert.Equal(0f, loop.Volume);
        c.PlayTruckSoundEffect();
        Assert.Equal(0f, loop.Volume);
        Assert.True(loop.IsPlaying);

        rig.SoundOn = true;
        // The loop kept running at zero volume, so the next call only has to set the volume again,
        // and no second start is recorded.
        c.PauseTruckSoundEffect();
        Assert.Equal(0.2f, loop.Volume, 4);
        c.PlayTruckSoundEffect();
        Assert.Equal(0.5f, loop.Volume, 4);
        Assert.Single(rig.Device.Starts);
    }

    [Fact]
    public void Driving_and_standing_every_physics_step_allocates_nothing()
    {
        using var rig = new SoundRig(Standard);
        SoundsController c = rig.CreateController();
        // The first call creates the loop's source. That allocation must happen before the
        // measured part.
        c.PauseTruckSoundEffect();
        rig.Frames(2);
        SteadyAllocation.AssertNone(() =>
        {
            for (int i = 0; i < 1000; i++)
            {
                // Every third step stands and the others drive, so both calls and the changes
                // between them are measured.
                if (i % 3 == 0) c.PauseTruckSoundEffect();
                else c.PlayTruckSoundEffect();
            }
        }, "1000 steps of driving and standing");
    }

    /// <summary>
    /// The test asks for Pop and the engine, so the first table, with only a Coin row, has nothing
    /// for either.
    /// </summary>
    public static TheoryData<string?> SilentTables() => new()
    {
        Table(Row("Coin", ["a"])),                    // no row for the type
        Table(Row("Pop", []), Row("Engine", [])),     // rows without clips
        null,                                         // no table at all
    };

    [Theory]
    [MemberData(nameof(SilentTables))]
    public void Without_a_usable_row_nothing_plays_and_nothing_is_logged(string? table)
    {
        using var rig = new SoundRig(table);
        SoundsController c = rig.CreateController();
        c.PlaySoundEffect(SoundType.Pop);
        c.PauseTruckSoundEffect();
        c.PlayTruckSoundEffect();
        rig.Frames(3);
        Assert.Empty(rig.Device.Starts);
        Assert.Null(c._truckSfxAudioSource);
        // No source may be made for a sound that cannot play.
        Assert.Equal(0, c.Node.ChildCount);
        Assert.Empty(rig.Engine.Log.Lines);
    }

    [Fact]
    public void A_missing_clip_file_is_named_once_and_picking_it_logs_audio_clip_is_null_while_the_rest_plays()
    {
        using var rig = new SoundRig(Table(Row("Coin", ["a", "missing"]), Row("Pop", ["b"], unique: true)));
        SoundsController c = rig.CreateController();
        // Creating the controller is enough to report the missing file, before any sound is asked
        // for.
        string named = Assert.Single(rig.Engine.Log.Lines);
        Assert.Contains(Path.Combine("sounds", "missing.wav"), named);

        for (int i = 0; i < 40; i++) c.PlaySoundEffect(SoundType.Coin);
        int nulls = rig.Errors.Count(l => l == "[error] AudioClip is null");
        // Two clips are picked at random, so about 20 of the 40 picks are null; the wide range
        // allows for chance.
        Assert.InRange(nulls, 5, 35);
        Assert.Equal(40 - nulls, rig.Device.Starts.Count);
        Assert.All(rig.Device.Starts, s => Assert.Equal("a", s.Clip));
        Assert.Equal(40 - nulls, c.Node.ChildCount); // a null pick takes no source

        c.PlaySoundEffect(SoundType.Pop);
        Assert.Equal("b", rig.Device.Starts[^1].Clip);
    }

    /// <summary>
    /// The rows break in three ways: a volume above 1, an unknown sound type and an unknown
    /// property name.
    /// </summary>
    [Theory]
    [InlineData("{ \"Type\": \"Coin\", \"Clip\": [], \"Volume\": 1.5, \"playUnique\": false }", "m_SoundEffectArray[0].Volume is 1.5")]
    [InlineData("{ \"Type\": \"Coins\", \"Clip\": [], \"Volume\": 0.5, \"playUnique\": false }", "Coins")]
    [InlineData("{ \"Type\": \"Coin\", \"Clips\": [], \"Volume\": 0.5, \"playUnique\": false }", "Clips")]
    public void A_broken_sound_table_stops_with_an_error_naming_the_file_and_the_place(string row, string expected)
    {
        using var rig = new SoundRig(Table(row));
        // The rig itself builds without complaint; the table is read, and rejected, when the
        // controller is created.
        var e = Assert.Throws<ContentException>(() => rig.CreateController());
        Assert.EndsWith(Path.Combine("data", "Sounds.json"), e.Error.File);
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void The_controller_survives_a_scene_load_with_its_pool()
    {
        using var rig = new SoundRig(Standard);
        SoundsController c = rig.CreateController();
        c.PlaySoundEffect(SoundType.Coin);
        rig.Engine.Scenes.Load(1);
        // One second covers the coin's 0.7 s, so its source must return to the pool although a
        // scene load came in between.
        rig.Seconds(1f);
        Assert.Same(c, SoundsController.Instance);
        Assert.Same(rig.Engine.Scenes.Persistent, c.SceneObject.Scene);
        Assert.Single(c._audioSourcesSfx);
    }
    [Fact]
    public void Sources_reserved_at_a_level_load_serve_a_first_burst_allocating_nothing_and_the_pool_still_grows_past_them()
    {
        using var rig = new SoundRig(Standard);
        SoundsController c = rig.CreateController();
        rig.Device.Starts.Capacity = 1000; // the recording itself must not count
        c.Reserve(6);
        rig.Engine.RunFrame(0.02f);
        Assert.Equal(6, c.Node.ChildCount);
        Assert.Equal(6, c._audioSourcesSfx.Count);
        // The measured action may run more than once, so rounds are counted to work out the
        // expected number of starts at the end.
        int round = 0;

        SteadyAllocation.AssertNone(() =>
        {
            for (int i = 0; i < 6; i++) c.PlaySoundEffect(SoundType.Coin);
            round++;
        }, "a first burst of six coins on reserved sources", before: () => rig.Seconds(0.75f));
        Assert.Equal(6, c.Node.ChildCount);

        rig.Seconds(0.75f);
        // Two more coins than were reserved: the pool must make two new sources, not drop the
        // sounds.
        for (int i = 0; i < 8; i++) c.PlaySoundEffect(SoundType.Coin);
        Assert.Equal(8, c.Node.ChildCount);
        rig.Seconds(0.75f);
        c.Reserve(6); // a later load makes none: the pool holds more already
        Assert.Equal(8, c._audioSourcesSfx.Count);
        Assert.Equal(6 * round + 8, rig.Device.Starts.Count);
    }

    /// <summary>
    /// A coin comes every three frames, or 0.06 s, and holds its source for 0.7 s, so about a dozen
    /// are lent at once. The 40 warm-up coins span 2.4 s, enough to make those sources and reuse
    /// them before measuring.
    /// </summary>
    [Fact]
    public void Once_its_sources_are_made_a_stream_of_effects_allocates_nothing()
    {
        using var rig = new SoundRig(Standard);
        SoundsController c = rig.CreateController();
        rig.Device.Starts.Capacity = 1000; // the recording itself must not count
        void Stream(int n)
        {
            for (int i = 0; i < n; i++)
            {
                c.PlaySoundEffect(SoundType.Coin);
                for (int f = 0; f < 3; f++) rig.Engine.RunFrame(0.02f);
            }
        }
        Stream(40); // long enough for sources to come back and be lent again

        int streamed = 40;
        SteadyAllocation.AssertNone(() =>
        {
            Stream(100);
            streamed += 100;
        }, "100 coins in a stream");
        Assert.Equal(streamed, rig.Device.Starts.Count);
    }
}
