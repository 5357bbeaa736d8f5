using BrickHaul.Game.Core;

namespace BrickHaul.Game.Levels;

/// <summary>
/// One colour slot of a placed building (or, kept by the level loader, a colour's total over all slots):
/// the bricks it yields and the parts allotted to it.
/// </summary>
public sealed class CollectorInfo
{
    public BrickType BrickType;
    public int BricksCount;
    public int PartsCount;
}
