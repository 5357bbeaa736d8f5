namespace BrickHaul.Game.Demolition;

/// <summary>
/// The milestone rule: spreads a colour slot's bricks evenly over the parts allotted to it. The planner
/// plans with it and the content check uses it to prove every level can be won, so both agree exactly.
/// </summary>
public static class BrickMilestones
{
    /// <summary>
    /// Appends the collected-part counts at which a slot of <paramref name="partsCount"/> parts asked for
    /// <paramref name="total"/> bricks yields one. The running sum is kept in single precision on purpose: its
    /// rounding can leave it a hair below the part count after the last step, and the loop then appends the
    /// part count once more (7 parts, 6 bricks: 1, 2, 4, 5, 6, 7, 7).
    /// </summary>
    public static void Plan(int partsCount, int total, List<int> milestones)
    {
        // A negative total would step backwards and never end; such a slot plans nothing. A total of 0 steps
        // past the part count at once and is clamped to it, one milestone like any other.
        if (total < 0) return;
        float parts = partsCount;
        float step = parts / total;
        float x = 0f;
        while (x < parts)
        {
            x += step;
            if (x > parts) x = parts;
            milestones.Add((int)MathF.Round(x, MidpointRounding.ToEven));
        }
    }

    /// <summary>
    /// Whether a slot with these milestones closes, yielding one brick per milestone: every milestone is
    /// reachable (above 0) and none repeats (a repeat yields only once). A slot that never closes keeps
    /// taking parts that its building's other colours then miss.
    /// </summary>
    public static bool AllReachable(List<int> milestones)
    {
        for (int i = 0; i < milestones.Count; i++)
        {
            if (milestones[i] <= 0) return false;
            if (i > 0 && milestones[i] <= milestones[i - 1]) return false;
        }
        return true;
    }
}
