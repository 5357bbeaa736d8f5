namespace BrickHaul.Game.Core;

/// <summary>The colour of a brick and of a collection area; None yields nothing, Prop counts towards the prop bonus.</summary>
public enum BrickType
{
    None = 0,
    Blue = 1,
    Pink = 2,
    Green = 3,
    Yellow = 4,
    Red = 5,
    Prop = 100,
}

/// <summary>The four upgradeable boosters; the value names spell their preference keys and analytics ids.</summary>
public enum BoosterType
{
    Capacity = 0,
    Power = 1,
    Debris = 2,
    Cash = 3,
}

/// <summary>Which virtual camera frames the scene.</summary>
public enum CameraState
{
    _intro = 0,
    _follow = 1,
    _build = 2,
}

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

/// <summary>The impact a haptic plays.</summary>
public enum HapticKind
{
    Light,
    Heavy,
}
