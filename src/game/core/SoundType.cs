namespace BrickHaul.Game.Core;

/// <summary>The game's sound effects, by their row in the sound table.</summary>
public enum SoundType
{
    ButtonClick = 0,
    BrickCollection = 1,
    Demolish = 2,
    Engine = 3,
    Coin = 4,
    CoinAdded = 5,
    LevelComplete = 6,
    ConfettiLevelComplete = 7,
    ConfettiBrickComplete = 8,
    BoosterUpgrade = 9,
    Success = 10,
    Pop = 11,
}
