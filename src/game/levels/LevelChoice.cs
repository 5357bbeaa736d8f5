namespace BrickHaul.Game.Levels;

/// <summary>Which level of the list a stored level number plays.</summary>
public static class LevelChoice
{
    /// <summary>
    /// The stored number when the list has that level, else the nearest level it has: the first for 0 or
    /// less, the last for a number past the end (the debug panel can store any number).
    /// </summary>
    public static int NearestLevel(this LevelsData levelsData, int levelNumber)
    {
        int count = levelsData.Levels.Count;
        if (count == 0) throw new InvalidOperationException("The level list is empty: there is no level to play.");
        return Math.Clamp(levelNumber, 1, count);
    }
}
