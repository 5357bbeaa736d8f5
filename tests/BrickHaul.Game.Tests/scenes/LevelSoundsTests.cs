using BrickHaul.Game.Audio;
using BrickHaul.Game.Autoplay;
using BrickHaul.Game.Core;
using BrickHaul.Game.Tests.Audio;
using BrickHaul.Platform;

namespace BrickHaul.Game.Tests.Scenes;

public class LevelSoundsTests
{
    [Fact]
    public void A_level_bought_into_won_and_paid_out_sounds_every_effect_of_the_table_each_after_its_cause()
    {
        var device = new RecordingDevice();
        using var run = new LevelSceneRun(level: 2, cash: 100, beforeLoad: e => e.Audio.UseDevice(device));
        Autopilot.Attach(run.Engine);
        // Which effect a clip belongs to, by the shipped table.
        var typeOf = new Dictionary<string, SoundType>();
        foreach (SoundEffect row in run.Engine.Content.LoadData<SoundsData>(SoundsData.AssetName).m_SoundEffectArray!)
        {
            foreach (AudioClip? clip in row.Clip!) typeOf.TryAdd(clip!.Name, row.Type);
        }
        Scene first = run.Engine.Scenes.ActiveScene;
        var firstHeard = new Dictionary<SoundType, double>();
        var heard = new Dictionary<SoundType, int>();
        int seen = 0;
        while (run.Engine.Scenes.ActiveScene == first && run.Engine.Clock.Time < 120)
        {
            run.Host.RunFrame();
            for (; seen < device.Starts.Count; seen++)
            {
                SoundType type = typeOf[device.Starts[seen].Clip];
                firstHeard.TryAdd(type, run.Engine.Clock.Time);
                heard[type] = heard.GetValueOrDefault(type) + 1;
            }
        }

        Assert.True(run.Engine.Scenes.ActiveScene != first, "the next level never loaded");
        Assert.Equal(Enum.GetValues<SoundType>().Order(), firstHeard.Keys.Order());
        // Each effect first sounds after what causes it: a purchase on the menu before the drive that rams a
        // building, a brick stacked before the arrow and before the pad's coin, the pad's burst with the brick
        // that fills it, the reward screen's sounds after the win, its click last.
        SoundType[] chain =
        [
            SoundType.BoosterUpgrade, SoundType.Demolish, SoundType.BrickCollection, SoundType.Coin,
            SoundType.ConfettiBrickComplete, SoundType.LevelComplete, SoundType.ConfettiLevelComplete, SoundType.ButtonClick,
        ];
        for (int i = 1; i < chain.Length; i++)
        {
            Assert.True(firstHeard[chain[i - 1]] <= firstHeard[chain[i]], $"{chain[i]} first sounded at {firstHeard[chain[i]]:0.00} s, before {chain[i - 1]} at {firstHeard[chain[i - 1]]:0.00} s");
        }
        Assert.True(firstHeard[SoundType.BrickCollection] <= firstHeard[SoundType.Pop]);
        Assert.Equal(firstHeard[SoundType.ConfettiBrickComplete], firstHeard[SoundType.Success]);
        Assert.True(firstHeard[SoundType.Coin] < firstHeard[SoundType.CoinAdded]);
        // The engine runs on one looping source from the first step; the reward screen sounds once per win.
        Assert.Equal(1, heard[SoundType.Engine]);
        Assert.Equal(1, heard[SoundType.LevelComplete]);
        Assert.Equal(1, heard[SoundType.ButtonClick]);
    }
}
