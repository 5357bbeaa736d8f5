using BrickHaul.Platform;

namespace BrickHaul.Game.Levels;

/// <summary>Stand-in for the completion handler until it lands: it only keeps the number of areas.</summary>
public sealed class LevelCompletionHandler : Component
{
    public int completedCollectors;
    public int totalCollectors;

    public void SetCollectorCount(int count) => totalCollectors = count;
}
