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
