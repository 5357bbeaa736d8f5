// Flower boxes under windows and planters, added until a building has the part count its brick plans need.

static class Details
{
    /// <summary>
    /// Adds flower boxes and planters until every one of the building's <paramref name="slots"/> colour
    /// slots can ask for a useful range of bricks at every debris level (see Data): of the part counts the
    /// details can reach, the one whose slots close for the most small counts, then the fewest details.
    /// </summary>
    public static Template Pad(Template t, string boxColour, int slots = 1, string plantColour = "#4E9F3D")
    {
        N root = t.Root;
        var candidates = new List<N>();
        IReadOnlyList<N> faces = t.Faces ?? Array.Empty<N>();
        foreach (N w in faces)
        {
            if (!w.Name.Contains("Window")) continue;
            if (MathF.Abs(w.Scale.Z - 0.08f) < 0.001f && w.Pos.Z < 0)
            {
                float face = w.Pos.Z + 0.04f;
                candidates.Add(P.Box("FlowerBox", new V(w.Pos.X, w.Pos.Y - w.Scale.Y / 2 - 0.075f, face - 0.1f), new V(w.Scale.X + 0.1f, 0.15f, 0.2f), boxColour));
            }
        }
        foreach (N w in faces)
        {
            if (!w.Name.Contains("Window") || MathF.Abs(w.Scale.X - 0.08f) > 0.001f) continue;
            float face = w.Pos.X + (w.Pos.X < 0 ? 0.04f : -0.04f);
            float x = face + (w.Pos.X < 0 ? -0.1f : 0.1f);
            candidates.Add(P.Box("FlowerBox", new V(x, w.Pos.Y - w.Scale.Y / 2 - 0.075f, w.Pos.Z), new V(0.2f, 0.15f, w.Scale.Z + 0.1f), boxColour));
        }
        // Planters against the back wall, then by the front corners, then along the back.
        var (_, maxX, minZ, maxZ) = Extent(root);
        var planter = new V(0.5f, 0.4f, 0.5f);
        foreach (float sx in new[] { -1f, 1f }) candidates.Add(P.Box("Planter", new V(sx * (maxX - 0.45f), 0.2f, maxZ + 0.25f), planter, plantColour));
        foreach (float sx in new[] { -1f, 1f }) candidates.Add(P.Box("Planter", new V(sx * (maxX - 0.45f), 0.2f, minZ - 0.25f), planter, plantColour));
        // A row along the back between the corner ones, like a hedge.
        int between = (int)((2 * maxX - 0.9f) / 0.65f) - 1;
        for (int k = 1; k <= between; k++)
        {
            float x = -maxX + 0.45f + k * (2 * maxX - 0.9f) / (between + 1);
            candidates.Add(P.Box("Planter", new V(x, 0.2f, maxZ + 0.25f), planter, plantColour));
        }
        // Last, flower boxes along the foot of a shop window.
        foreach (N w in root.Children.Where(c => c.Name.StartsWith("Shop_Window", StringComparison.Ordinal)).ToList())
        {
            float front = w.Pos.Z - w.Scale.Z / 2 - 0.04f;
            candidates.Add(P.Box("FlowerBox", new V(w.Pos.X, w.Pos.Y - w.Scale.Y / 2 + 0.075f, front - 0.1f), new V(MathF.Min(w.Scale.X - 0.2f, 0.9f), 0.15f, 0.2f), boxColour));
        }
        // Each detail costs half a point: a few small counts more are worth a detail, not a garden of them.
        int natural = root.Children.Count, target = natural;
        float best = float.MinValue;
        for (int n = natural; n <= natural + candidates.Count; n++)
        {
            float score = Score(n / slots) - 0.5f * (n - natural);
            if (score <= best || Score(n / slots) < MinScore) continue;
            best = score;
            target = n;
        }
        if (Score(target / slots) < MinScore) throw new Exception($"{t.Name}: no part count from {natural} to {natural + candidates.Count} lets its slots ask for 1 to 5 bricks; change its shape");
        int i = 0;
        while (root.Children.Count < target)
        {
            N c = candidates[i++];
            c.Name = $"{c.Name}_{i}";
            root.Add(c);
        }
        return t;
    }

    private const int MinScore = 10;

    /// <summary>
    /// How well a slot of that many parts serves the level curve: two points for each count from 1 up that
    /// closes (up to 9, where most levels ask), one for each count from 10 to 30 that closes, for the later
    /// levels; none at all unless 1 to 5 close, which the first levels of every building ask for.
    /// </summary>
    private static int Score(int parts)
    {
        var closing = Data.Closing(parts).ToHashSet();
        int run = 0;
        while (closing.Contains(run + 1)) run++;
        if (run < 5) return 0;
        int later = Enumerable.Range(10, 21).Count(closing.Contains);
        return Math.Min(run, 9) * 2 + later;
    }

    /// <summary>The walls' outline: half width, and the front and back faces of the main body.</summary>
    private static (float MinX, float MaxX, float MinZ, float MaxZ) Extent(N root)
    {
        float maxX = 0, minZ = 0, maxZ = 0;
        foreach (N c in root.Children)
        {
            if (!c.Name.Contains("Wall")) continue;
            maxX = MathF.Max(maxX, c.Pos.X + c.Scale.X / 2);
            minZ = MathF.Min(minZ, c.Pos.Z - c.Scale.Z / 2);
            maxZ = MathF.Max(maxZ, c.Pos.Z + c.Scale.Z / 2);
        }
        return (-maxX, maxX, minZ, maxZ);
    }
}
