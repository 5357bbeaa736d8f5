// The economy: the booster tables and their prices, the level curve and each level's brick counts and
// reward, and a play-through that buys the cheapest upgrade it can after each level.

using System.Globalization;
using System.Text;

static partial class Data
{
    // Booster tables: (value, price) per level; the first price is never paid.
    public static readonly (float Value, int Price)[] Capacity = { (10, 0), (13, 30), (16, 90), (20, 200), (25, 380), (30, 600), (36, 850), (44, 1150) };
    public static readonly (float Value, int Price)[] Power = { (1.0f, 0), (1.15f, 50), (1.3f, 140), (1.5f, 320), (1.7f, 560), (1.95f, 800), (2.25f, 1100) };
    public static readonly (float Value, int Price)[] Debris = { (0, 0), (1, 80), (2, 220), (3, 480), (4, 750), (5, 1050) };
    public static readonly (float Value, int Price)[] Cash = { (1.0f, 0), (1.2f, 60), (1.4f, 170), (1.6f, 400), (1.85f, 680), (2.1f, 900), (2.4f, 1200) };

    private static List<(string, string)> Boosters()
    {
        string Table(string type, string field, (float Value, int Price)[] rows, bool whole) =>
            $"{{\n  \"Type\": \"{type}\",\n  \"Data\": [\n" +
            string.Join(",\n", rows.Select(r => $"    {{ \"{field}\": {(whole ? ((int)r.Value).ToString(CultureInfo.InvariantCulture) : Json.Num(r.Value))}, \"Price\": {r.Price} }}")) +
            "\n  ]\n}\n";
        if (Debris[^1].Value != DebrisMax) throw new Exception("DebrisMax is out of step with the debris table");
        return new()
        {
            ("CapacityBooster", Table("Capacity", "Capacity", Capacity, true)),
            ("PowerBooster", Table("Power", "PowerValue", Power, false)),
            ("DebrisBooster", Table("Debris", "Capacity", Debris, true)),
            ("CashBooster", Table("Cash", "CashMultiplier", Cash, false)),
        };
    }

    // The pool of every level: a rising tide of colours with easier levels in between, so the player
    // catches breath after each new step.
    private static readonly int[] PoolOfLevel =
    {
        1, 1, 2, 2, 2, 1, 3, 2, 3, 3,
        2, 4, 3, 4, 3, 4, 4, 3, 4, 5,
        4, 5, 3, 5, 4, 5, 4, 5, 5, 4,
        5, 5, 4, 5, 5, 3, 5, 5, 4, 5,
        5, 5, 5, 4, 5, 5, 5, 5, 5, 5,
    };

    private static void Levels(string dir, List<List<Arrangement>> pools, Dictionary<string, int> parts, List<(string, string)> boosters)
    {
        _ = boosters;
        if (PoolOfLevel.Length != 50) throw new Exception("fifty levels");
        var seen = new int[6];
        var rows = new List<(int[] Counts, int Reward, int Colours, int Buildings)>();
        for (int n = 1; n <= 50; n++)
        {
            int k = PoolOfLevel[n - 1];
            Arrangement arr = pools[k - 1][seen[k] % pools[k - 1].Count];
            seen[k]++;
            // The work a level asks for grows steadily; every fifth level is a lighter one.
            float target = 5 + 1.7f * (n - 1);
            if (n % 5 == 0 && n < 50) target *= 0.8f;
            if (n % 10 == 9) target *= 1.1f;
            var slots = new List<(int[] Feasible, int Weight)>();
            foreach (var b in arr.Buildings)
            {
                int p = parts[b.Type] / b.Colours.Length;
                foreach (var _ in b.Colours) slots.Add((Feasible(p), p));
            }
            int totalWeight = slots.Sum(s => s.Weight);
            // Each slot asks for its share of the level's bricks, moved to the nearest count that closes at every
            // debris level but not far above the share, so one tall building does not swamp a level.
            int[] counts = slots.Select(s =>
            {
                float share = target * s.Weight / totalWeight;
                float most = MathF.Max(share * 1.3f, share + 2);
                int[] near = s.Feasible.Where(c => c <= most).DefaultIfEmpty(s.Feasible.Min()).ToArray();
                return near.OrderBy(c => MathF.Abs(c - share)).ThenBy(c => c).First();
            }).ToArray();
            int total = counts.Sum();
            // The reward pays for the bricks, a little extra for each building to knock down.
            int reward = (int)(MathF.Round((total * 1.5f + 4 * arr.Buildings.Count) / 5f) * 5);
            int colours = arr.Buildings.SelectMany(b => b.Colours).Distinct().Count();
            rows.Add((counts, reward, colours, arr.Buildings.Count));
        }

        var sb = new StringBuilder("{\n  \"Levels\": [\n");
        for (int i = 0; i < rows.Count; i++)
        {
            sb.Append($"    {{ \"PartsCounts\": [{string.Join(", ", rows[i].Counts)}], \"TotalPartsToCollect\": {rows[i].Reward} }}");
            sb.Append(i < rows.Count - 1 ? ",\n" : "\n");
        }
        sb.Append("  ]\n}\n");
        File.WriteAllText(Path.Combine(dir, "LevelsData.json"), sb.ToString());

        Simulate(rows);
    }

    /// <summary>
    /// The counts a slot of <paramref name="parts"/> parts can ask for: every brick must come from its own
    /// part at every debris level, which the milestone rule's single-precision steps allow only for some
    /// totals. At least one brick, so every collection area has something to wait for.
    /// </summary>
    private static int[] Feasible(int parts)
    {
        int[] feasible = Closing(parts);
        if (feasible.Length == 0) throw new Exception($"a slot of {parts} parts cannot close at every debris level; change the building's part count");
        return feasible;
    }

    /// <summary>The counts that close at every debris level for a slot of <paramref name="parts"/> parts, maybe none.</summary>
    public static int[] Closing(int parts)
    {
        var milestones = new List<int>();
        return Enumerable.Range(1, parts).Where(c => Debris.All(d =>
        {
            milestones.Clear();
            BrickHaul.Game.Demolition.BrickMilestones.Plan(parts, c + Bonus + (int)d.Value, milestones);
            return BrickHaul.Game.Demolition.BrickMilestones.AllReachable(milestones);
        })).ToArray();
    }

    /// <summary>Plays the economy through: after each level the player buys the cheapest upgrade they can afford.</summary>
    private static void Simulate(List<(int[] Counts, int Reward, int Colours, int Buildings)> rows)
    {
        var tables = new[] { ("capacity", Capacity), ("power", Power), ("debris", Debris), ("cash", Cash) };
        var level = new int[4];
        float cash = 10;
        int bought = 0;
        var log = new StringBuilder();
        for (int n = 1; n <= rows.Count; n++)
        {
            var r = rows[n - 1];
            int bricks = r.Counts.Sum();
            float mult = Cash[level[3]].Value;
            float income = r.Reward + MathF.Round(mult * r.Reward) + bricks;
            cash += income;
            var buys = new List<string>();
            // Only from level 2 on does the menu offer the boosters, i.e. after the first level is won.
            while (true)
            {
                int best = -1;
                for (int i = 0; i < 4; i++)
                {
                    if (level[i] + 1 >= tables[i].Item2.Length) continue;
                    int price = tables[i].Item2[level[i] + 1].Price;
                    if (price <= cash && (best < 0 || price < tables[best].Item2[level[best] + 1].Price)) best = i;
                }
                if (best < 0) break;
                cash -= tables[best].Item2[level[best] + 1].Price;
                level[best]++;
                bought++;
                buys.Add($"{tables[best].Item1} {level[best] + 1}");
            }
            log.AppendLine($"  level {n,2}: pool {r.Counts.Length} colours {r.Colours} bricks {bricks,3} reward {r.Reward,3} income {income,4} cash {cash,5} {(buys.Count > 0 ? "buys " + string.Join(", ", buys) : "")}");
        }
        Console.Write(log);
        Console.WriteLine($"Upgrades bought over 50 levels: {bought} of {tables.Sum(t => t.Item2.Length - 1)}");
    }
}
