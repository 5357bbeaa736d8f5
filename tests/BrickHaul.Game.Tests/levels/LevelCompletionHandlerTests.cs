/*
 * Checks what happens once a level's last area is filled: the order and timing of the effects, the
 * stored level, the reward screen and the reload of the scene. LevelEndRig supplies the handler
 * and records sounds, haptics, analytics and level loads. Each test sets the collector count
 * before it runs the first frame, then fills areas and lets time pass. The end comes one second
 * after the last fill, and the screen half a second after that.
 */
using BrickHaul.Game.Core;
using BrickHaul.Platform;

namespace BrickHaul.Game.Tests.Levels;

public class LevelCompletionHandlerTests
{
    [Fact]
    public void Only_the_last_of_three_areas_ends_the_level_one_second_later_and_the_screen_half_a_second_after()
    {
        using var rig = new LevelEndRig(level: 4);
        rig.Handler.SetCollectorCount(3);
        rig.Frames(1);
        int levelEvents = 0;
        // What has happened by the time the level-completed event goes out: the analytics and the heavy
        // haptic before it, the stored level advanced after it.
        (int Stored, int Haptics, int Analytics) atEvent = default;
        OnLevelCompletedSignature counter = () =>
        {
            levelEvents++;
            // Copies the state while the event is being raised, since checks made after the frame
            // could not tell what came before the event from what came after it.
            atEvent = (rig.StoredLevel, rig.Haptics.Played.Count, rig.Analytics.Events.Count);
        };
        EventManager.OnLevelCompleted += counter;

        rig.FillAreas(2);
        rig.Seconds(3f);
        Assert.Equal(new[] { SoundType.Success, SoundType.Success }, rig.Played);
        Assert.Equal(new[] { HapticKind.Light, HapticKind.Light }, rig.Haptics.Played);
        Assert.Empty(rig.Analytics.Events);
        Assert.Equal(4, rig.StoredLevel);
        Assert.False(rig.DozerConfetti._confetti.ActiveSelf);

        rig.FillAreas(1);
        Assert.True(rig.DozerConfetti._confetti.ActiveSelf);
        // Stops one frame short of the full second, so the single frame that follows pins the
        // moment to that frame.
        rig.Seconds(1f - LevelEndRig.Frame);
        Assert.Empty(rig.Analytics.Events);
        Assert.Equal(0, levelEvents);

        rig.Frames(1);
        Assert.Equal(new[] { "complete level_4" }, rig.Analytics.Events);
        Assert.Equal(new[] { HapticKind.Light, HapticKind.Light, HapticKind.Light, HapticKind.Heavy }, rig.Haptics.Played);
        Assert.Equal(1, levelEvents);
        // At the event the stored level is still 4, four haptics have played, three light and one
        // heavy, and one analytics event is out. The store moves to 5 after that.
        Assert.Equal((4, 4, 1), atEvent);
        Assert.Equal(5, rig.StoredLevel);
        Assert.False(rig.View.SceneObject.ActiveSelf);

        rig.Seconds(0.5f - LevelEndRig.Frame);
        Assert.False(rig.View.SceneObject.ActiveSelf);
        rig.Frames(1);
        Assert.True(rig.View.SceneObject.ActiveSelf);
        EventManager.OnLevelCompleted -= counter;
    }

    [Theory]
    [InlineData(12, "level_12", 13, 112)]
    [InlineData(50, "level_50", 50, 150)]
    [InlineData(1, "level_1", 2, 101)]
    // Outside the list it is the nearest level that was played: its id, its reward, and the next one after it.
    [InlineData(0, "level_1", 2, 101)]
    [InlineData(-5, "level_1", 2, 101)]
    [InlineData(77, "level_50", 50, 150)]
    public void Completing_a_level_sends_its_id_advances_the_store_and_shows_its_reward(int stored, string id, int next, int reward)
    {
        using var rig = new LevelEndRig(level: stored, multiplier: 1f);
        rig.Handler.SetCollectorCount(1);
        rig.Frames(1);

        rig.FillAreas(1);
        rig.Seconds(1.6f);

        Assert.Equal(new[] { "complete " + id }, rig.Analytics.Events);
        Assert.Equal(next, rig.StoredLevel);
        Assert.True(rig.View.SceneObject.ActiveSelf);
        // A multiplier of 1 doubles the reward and the piggy amount is 0.
        Assert.Equal(2 * reward, rig.View._rewardAmount);
    }

    [Fact]
    public void Dismissing_the_reward_screen_loads_the_level_scene_once()
    {
        using var rig = new LevelEndRig(level: 3);
        rig.Handler.SetCollectorCount(1);
        rig.Frames(1);
        rig.FillAreas(1);
        rig.Seconds(1.5f + 5.1f);

        // Two clicks and a key press come in a row, so a dismissal that did not guard against
        // repeats would load the scene more than once.
        rig.View._continueBtn.OnClick.Invoke();
        rig.View._continueBtn.OnClick.Invoke();
        rig.PressKey(Key.Space);
        rig.Seconds(1.22f + 1f + 0.1f);

        Assert.Equal(1, rig.LevelLoads);
    }
}
