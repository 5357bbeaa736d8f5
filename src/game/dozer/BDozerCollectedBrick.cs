using BrickHaul.Game.Core;
using BrickHaul.Platform;

namespace BrickHaul.Game.Dozer;

/// <summary>The colour of a brick on the dozer's stack; how the stack tells its bricks apart.</summary>
public sealed class BDozerCollectedBrick : Component
{
    public BrickType Type;
}
