namespace BrickHaul.Game.Core;

/// <summary>The four upgradeable boosters; the value names spell their preference keys and analytics ids.</summary>
public enum BoosterType
{
    Capacity = 0,
    Power = 1,
    Debris = 2,
    Cash = 3,
}
