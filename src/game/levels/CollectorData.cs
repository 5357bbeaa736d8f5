using BrickHaul.Game.Core;
using BrickHaul.Platform;

namespace BrickHaul.Game.Levels;

/// <summary>
/// The collection area of one brick colour (content/data/Collector_COLOUR.json). <see cref="BricksCount"/>
/// is run-time state: the level loader sets it to the level's requirement each time it builds a level.
/// </summary>
public sealed class CollectorData
{
    /// <summary>The asset of each colour that has a collection area.</summary>
    public static readonly string[] AssetNames = { "Collector_Blue", "Collector_Pink", "Collector_Green", "Collector_Yellow", "Collector_Red" };

    public int BricksCount;
    public BrickType BrickType;
    public Rgba Color;
}
