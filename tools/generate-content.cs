#!/usr/bin/env dotnet
// Generates the game's authored content: every template under content/templates and the level, pool,
// collector, booster and planner assets under content/data. Deterministic: run it again and the files
// come out byte for byte the same.
//
//   dotnet run tools/generate-content.cs            (from the repository root)
//
// It plans the levels with the game's own milestone rule, so the counts it picks are the ones the
// content check accepts. The buildings are put together from a few archetypes (house, shop, tower, block)
// with per-building dimensions, colours and details, their walls, floors and roofs cut into pieces a brick
// could come from; the town is a fixed street plan with named lots that the arrangements of the building
// pools fill. The level list and the booster prices are tuned with a small economy simulation that the run
// prints. Each concern has its file in tools/generate-content/:

#:project ../src/game/BrickHaul.Game.csproj
#:include generate-content/SceneTree.cs
#:include generate-content/TemplateJson.cs
#:include generate-content/Parts.cs
#:include generate-content/BrickSizedPieces.cs
#:include generate-content/Palettes.cs
#:include generate-content/BuildingArchetypes.cs
#:include generate-content/PartCountDetails.cs
#:include generate-content/Buildings.cs
#:include generate-content/Props.cs
#:include generate-content/Fixtures.cs
#:include generate-content/TownPlan.cs
#:include generate-content/BuildingPools.cs
#:include generate-content/Economy.cs
#:include generate-content/DataAssets.cs

string root = FindRoot();
string templates = Path.Combine(root, "content", "templates");
string data = Path.Combine(root, "content", "data");
Directory.CreateDirectory(templates);
Directory.CreateDirectory(data);

var partCounts = new Dictionary<string, int>();
foreach (Template t in Buildings.All().Concat(Props.All()))
{
    int parts = t.Root.Children.Count;
    if (t.Name.StartsWith("Building_") && (parts < 24 || parts > 160)) throw new Exception($"{t.Name} has {parts} parts; a building needs 24 to 160.");
    partCounts[t.Name] = parts;
    Write(templates, t);
}
foreach (Template t in Fixtures.All()) Write(templates, t);

Console.WriteLine("Part counts: " + string.Join(", ", partCounts.Select(kv => $"{kv.Key} {kv.Value}")));
Data.WriteAll(data, partCounts);
Town.CheckLayout(partCounts);

static void Write(string dir, Template t) => File.WriteAllText(Path.Combine(dir, t.Name + ".json"), Json.Template(t));

static string FindRoot()
{
    for (string? d = Directory.GetCurrentDirectory(); d != null; d = Path.GetDirectoryName(d))
    {
        if (File.Exists(Path.Combine(d, "BrickHaul.slnx"))) return d;
    }
    throw new Exception("Run from inside the repository.");
}
