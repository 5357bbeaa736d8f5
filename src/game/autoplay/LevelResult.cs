namespace BrickHaul.Game.Autoplay;

/// <summary>
/// How one level of a run went. <see cref="GameSeconds"/> runs from the level scene's load to the next
/// level's load (or the end of the run), reward screen included.
/// </summary>
public sealed record LevelResult
{
    public required int Level { get; init; }
    public required bool Won { get; init; }
    public required double GameSeconds { get; init; }

    /// <summary>Bricks that joined the dozer's stack.</summary>
    public required int BricksStacked { get; init; }

    /// <summary>Bricks the collection areas counted.</summary>
    public required int BricksDelivered { get; init; }

    /// <summary>Bricks the areas took and did not count, because they were full already.</summary>
    public required int BricksSurplus { get; init; }

    public required int PropsCollected { get; init; }

    /// <summary>Cash paid into the player's cash while the level was on (the reward, and a reward left over from an earlier run).</summary>
    public required int CashEarned { get; init; }

    /// <summary>What the level still held when it was given up; null for a won level.</summary>
    public LevelBooks? Books { get; init; }
}

/// <summary>The state of an unfinished level, so a level that cannot be won says why.</summary>
public sealed record LevelBooks
{
    /// <summary>Standing parts per building, for every building with any.</summary>
    public required IReadOnlyList<(string Building, int Standing)> Standing { get; init; }

    /// <summary>Collectible parts on the ground per colour ("None" and "Prop" included).</summary>
    public required IReadOnlyList<(string Type, int Count)> OnGround { get; init; }

    /// <summary>Loose parts of buildings not marked yet (collectible two or three seconds after they came loose).</summary>
    public required int Unmarked { get; init; }

    /// <summary>Bricks on the dozer's stack per colour.</summary>
    public required IReadOnlyList<(string Colour, int Count)> OnDozer { get; init; }

    /// <summary>Every collection area: its colour, what it requires and what it has counted.</summary>
    public required IReadOnlyList<(string Colour, int Required, int Collected)> Areas { get; init; }

    public override string ToString()
    {
        string standing = Standing.Count == 0 ? "nothing" : string.Join(", ", Standing.Select(s => $"{s.Building} {s.Standing}"));
        string ground = OnGround.Count == 0 ? "nothing" : string.Join(", ", OnGround.Select(g => $"{g.Type} {g.Count}"));
        string dozer = OnDozer.Count == 0 ? "nothing" : string.Join(", ", OnDozer.Select(d => $"{d.Colour} {d.Count}"));
        string areas = string.Join(", ", Areas.Select(a => $"{a.Colour} {a.Collected}/{a.Required}"));
        return $"standing: {standing}; on the ground: {ground}; not marked yet: {Unmarked}; on the dozer: {dozer}; areas: {areas}";
    }
}
