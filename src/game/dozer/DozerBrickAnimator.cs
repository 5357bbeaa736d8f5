using BrickHaul.Game.Core;
using BrickHaul.Platform;

namespace BrickHaul.Game.Dozer;

/// <summary>Stand-in for the dozer's brick stack until it lands: it holds no bricks.</summary>
public sealed class DozerBrickAnimator : Component
{
    public List<Node> _returnedObject = new();

    public List<Node> GetCollectedBricks(int brickRequired, BrickType brickType)
    {
        _ = brickRequired;
        _ = brickType;
        _returnedObject.Clear();
        return _returnedObject;
    }
}
