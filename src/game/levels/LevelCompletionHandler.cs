using System.Globalization;
using BrickHaul.Game.Audio;
using BrickHaul.Game.Core;
using BrickHaul.Game.Dozer;
using BrickHaul.Game.Scenes;
using BrickHaul.Game.Ui;
using BrickHaul.Platform;

namespace BrickHaul.Game.Levels;

/// <summary>
/// Counts the collection areas that report themselves full; the last one ends the level: analytics,
/// haptics, the stored level advanced, then the reward screen, whose dismissal loads the next level.
/// </summary>
public sealed class LevelCompletionHandler : Component
{
    // Waits from the last full area to the ending, and from the ending to the reward screen.
    private const float CompleteDelay = 1f;
    private const float ShowDelay = 0.5f;

    public LevelsData _levelsData = null!;
    public PlayerData _playerData = null!;
    public LevelCompleteView _levelCompleteView = null!;
    public int completedCollectors;
    public int totalCollectors;

    /// <summary>The dozer's confetti; optional, the level ends the same without it.</summary>
    public BDozerConfetti? _dozerConfetti;

    // Made with the handler: the last area's landing schedules the ending without making a callback.
    private readonly Action _completeLevel;

    public LevelCompletionHandler() => _completeLevel = CompleteLevel;

    protected override void OnEnabled() => EventManager.OnBrickCollectionCompleted += OnBrickCollectionCompleted;

    protected override void OnDisabled() => EventManager.OnBrickCollectionCompleted -= OnBrickCollectionCompleted;

    protected override void OnFirstFrame()
    {
        // A run that ended on the reward screen left its reward unpaid; the level itself was already advanced.
        PendingReward.PayLeftOver(_playerData);
    }

    public void SetCollectorCount(int count) => totalCollectors = count;

    public void OnBrickCollectionCompleted()
    {
        completedCollectors++;
        SoundsController.Instance?.PlaySoundEffect(SoundType.Success);
        HapticsController.PlayVibrations(HapticKind.Light);
        if (completedCollectors >= totalCollectors)
        {
            TweenExt.DelayedCall(Node, CompleteDelay, _completeLevel);
            // The dozer celebrates the moment the last area fills, while the town is still in view: the
            // reward panel covers the middle of the screen 1.5 s later.
            _dozerConfetti?.EnableConfetti();
        }
    }

    public void CompleteLevel()
    {
        // A stored level outside the list (the debug panel stores any number) was played as the nearest one:
        // that level is reported, rewarded and advanced from, as the loader started it.
        int level = _levelsData.NearestLevel(_playerData.CurrentLevel);
        Engine.Analytics.ProgressionComplete("level_" + level.ToString(CultureInfo.InvariantCulture));
        LevelData levelData = _levelsData.Levels[level - 1];
        HapticsController.PlayVibrations(HapticKind.Heavy);
        EventManager.DoFireLevelCompleted();
        _playerData._currentLevel = level;
        _playerData.CompleteLevel();
        // The level has advanced; until the reward screen pays, the reward waits in the store.
        PendingReward.Store(_levelCompleteView.RewardTotal(levelData.TotalPartsToCollect));
        TweenExt.DelayedCall(Node, ShowDelay, () => _levelCompleteView.Show(levelData.TotalPartsToCollect, LoadNextLevel));
    }

    public void LoadNextLevel() => Engine.Scenes.Load(GameScenes.Level);
}
