using BrickHaul.Game.Boosters;
using BrickHaul.Platform;

namespace BrickHaul.Game.Dozer;

/// <summary>Lets the power booster decide how hard the dozer's blade breaks what it hits.</summary>
public sealed class DozerStrength : Component
{
    public DemolitionStriker _striker = null!;
    public PowerBooster _powerBooster = null!;

    protected override void OnPhysicsStep() => _striker.Power = _powerBooster.GetCurrentValue();
}
