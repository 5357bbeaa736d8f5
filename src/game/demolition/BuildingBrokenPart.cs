using BrickHaul.Game.Core;
using BrickHaul.Platform;

namespace BrickHaul.Game.Demolition;

/// <summary>Marks a demolished object as a part the dozer can sweep up, with what it yields.</summary>
public sealed class BuildingBrokenPart : Component
{
    public BrickType Type;
    public bool Vibrated;
    public bool CollectiblePart;
}
