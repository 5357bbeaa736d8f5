// The data assets: the collectors, the boosters, the brick planner, the building pools' files and the
// levels, written from the pools and the economy.

using System.Text;

/// <summary>
/// Writes the game's JSON content into one directory: collectors, boosters, building pools and,
/// last, the levels worked out from those pools. WriteAll drives the run and first measures each
/// template's ground rectangle into a shared table. Box then turns and moves those rectangles for
/// the pieces of an arrangement, and the results go to Town.Footprints for the layout check. Files
/// are written as the run goes, so an exception part way leaves the earlier ones on disk.
/// </summary>
sealed record Arrangement(List<(string Type, V Pos, float Rot, string[] Colours)> Buildings, List<(string Type, V Pos, float Rot)> Props);

static partial class Data
{
    /// <summary>
    /// Must equal the last value in the Debris table; Boosters throws otherwise.
    /// </summary>
    public const int DebrisMax = 5;
    /// <summary>
    /// Closing adds this and the debris value to a slot's count before planning milestones: a count
    /// of 5 at debris 3 is planned as 5 + 2 + 3 = 10.
    /// </summary>
    public const int Bonus = 2;

    // Footprints of every building and prop in its own frame, for the layout check.
    private static readonly Dictionary<string, Rect> Footprint = new();

    public static void WriteAll(string dir, Dictionary<string, int> parts)
    {
        // Has to run before the pools are handled, because Box looks types up here and an unknown
        // name throws.
        foreach (Template t in Buildings.All().Concat(global::Props.All())) Footprint[t.Name] = FootprintOf(t.Root);

        // Area backgrounds: light tints of each brick colour, so the dark bricks stand out on their own hue.
        Collector(dir, "Blue", "#8EB2F2");
        Collector(dir, "Pink", "#F2A3B4");
        Collector(dir, "Green", "#8FD3A6");
        Collector(dir, "Yellow", "#F4D27E");
        Collector(dir, "Red", "#EE8F86");

        var boosters = Boosters();
        foreach (var (file, json) in boosters) File.WriteAllText(Path.Combine(dir, file + ".json"), json);
        File.WriteAllText(Path.Combine(dir, "BrickSpawnerController.json"), "{\n  \"_debrisBooster\": \"DebrisBooster\",\n  \"levelDifficultyDebris\": 0\n}\n");

        var pools = Pools();
        for (int k = 1; k <= pools.Count; k++)
        {
            var sb = new StringBuilder("{\n  \"BuildingPools\": [\n");
            for (int a = 0; a < pools[k - 1].Count; a++)
            {
                Arrangement arr = pools[k - 1][a];
                int slots = arr.Buildings.Sum(b => b.Colours.Length);
                // One colour entry is one slot, and pool k serves levels with k slots, so two
                // buildings with 2 and 1 colours belong in pool 3.
                if (slots != k) throw new Exception($"pool {k} arrangement {a} has {slots} slots");
                foreach (var bd in arr.Buildings) Town.Footprints.Add(($"pool {k} arrangement {a}", bd.Type, Box(bd.Type, bd.Pos, bd.Rot), true));
                foreach (var pr in arr.Props) Town.Footprints.Add(($"pool {k} arrangement {a}", pr.Type, Box(pr.Type, pr.Pos, pr.Rot), false));
                sb.Append("    {\n      \"Buildings\": [\n");
                sb.Append(string.Join(",\n", arr.Buildings.Select(bd =>
                    $"        {{ \"BuildingType\": \"{bd.Type}\", \"BuildingPosition\": {Json.Vec(bd.Pos)}, \"BuildingRotation\": [0, {Json.Num(bd.Rot)}, 0], \"SpawnBricks\": [{string.Join(", ", bd.Colours.Select(c => $"\"{c}\""))}] }}")));
                sb.Append("\n      ],\n      \"Props\": [\n");
                sb.Append(string.Join(",\n", arr.Props.Select(pr =>
                    $"        {{ \"BuildingType\": \"{pr.Type}\", \"BuildingPosition\": {Json.Vec(pr.Pos)}, \"BuildingRotation\": [0, {Json.Num(pr.Rot)}, 0] }}")));
                sb.Append("\n      ]\n    }").Append(a < pools[k - 1].Count - 1 ? ",\n" : "\n");
            }
            sb.Append("  ]\n}\n");
            File.WriteAllText(Path.Combine(dir, $"BuildingPool_{k}.json"), sb.ToString());
        }

        // Levels takes a pool's arrangements in turn, wrapping round, so reordering them changes
        // which level gets which layout.
        Levels(dir, pools, parts, boosters);
    }

    private static Rect FootprintOf(N root)
    {
        // Starting from zero keeps the template's origin inside the rectangle, even when the
        // children all lie to one side. Only direct children are measured.
        float minX = 0, maxX = 0, minZ = 0, maxZ = 0;
        foreach (N c in root.Children)
        {
            bool turned = MathF.Abs(c.Rot.Y - 90) < 1 || MathF.Abs(c.Rot.Y - 270) < 1 || MathF.Abs(c.Rot.Z - 90) < 1;
            float sx = turned && c.Rot.Z == 0 ? c.Scale.Z : c.Scale.X, sz = turned && c.Rot.Z == 0 ? c.Scale.X : c.Scale.Z;
            // A part tipped a quarter turn about z lies along x, so its height becomes its width:
            // scale (0.6, 0.52, 0.6) spans 0.52 in x.
            if (c.Rot.Z != 0) sx = c.Scale.Y;
            minX = MathF.Min(minX, c.Pos.X - sx / 2); maxX = MathF.Max(maxX, c.Pos.X + sx / 2);
            minZ = MathF.Min(minZ, c.Pos.Z - sz / 2); maxZ = MathF.Max(maxZ, c.Pos.Z + sz / 2);
        }
        return new Rect(root.Name, minX, minZ, maxX, maxZ);
    }

    /// <summary>
    /// At 90 degrees, x −1..2 and z −3..4 become x −3..4 and z −2..1. A negative angle throws, so
    /// −90 must be given as 270.
    /// </summary>
    private static Rect Box(string type, V pos, float rot)
    {
        Rect f = Footprint[type];
        // A quarter turn about y takes (x, z) to (z, −x).
        Rect r = ((int)MathF.Round(rot) % 360) switch
        {
            0 => f,
            90 => new Rect(type, f.MinZ, -f.MaxX, f.MaxZ, -f.MinX),
            180 => new Rect(type, -f.MaxX, -f.MaxZ, -f.MinX, -f.MinZ),
            270 => new Rect(type, -f.MaxZ, f.MinX, -f.MinZ, f.MaxX),
            _ => throw new Exception($"{type}: rotation {rot} is not a quarter turn"),
        };
        // The turn is about the template's own origin, so the position is added only afterwards.
        return new Rect(type, pos.X + r.MinX, pos.Z + r.MinZ, pos.X + r.MaxX, pos.Z + r.MaxZ);
    }

    private static void Collector(string dir, string colour, string hex) =>
        File.WriteAllText(Path.Combine(dir, $"Collector_{colour}.json"), $"{{\n  \"BricksCount\": 0,\n  \"BrickType\": \"{colour}\",\n  \"Color\": \"{hex}\"\n}}\n");
}
