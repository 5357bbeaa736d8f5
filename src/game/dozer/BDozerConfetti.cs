using BrickHaul.Platform;

namespace BrickHaul.Game.Dozer;

/// <summary>Switches on the confetti that showers over the dozer when the level is won.</summary>
public sealed class BDozerConfetti : Component
{
    /// <summary>The confetti effect, inactive until switched on; its particles start as it becomes active.</summary>
    public SceneObject _confetti = null!;

    public void EnableConfetti() => _confetti.SetActive(true);
}
