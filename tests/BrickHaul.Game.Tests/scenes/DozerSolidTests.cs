using BrickHaul.Platform;
using Xunit.Abstractions;

namespace BrickHaul.Game.Tests.Scenes;

/// <summary>Rubble is pushed by the dozer's body, cab and blade: none of it ends up inside the model.</summary>
public class DozerSolidTests
{
    private readonly ITestOutputHelper _output;

    public DozerSolidTests(ITestOutputHelper output) => _output = output;

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void No_loose_part_comes_to_rest_inside_the_dozer_over_the_demolition_of_a_whole_building(int level)
    {
        using var run = new LevelSceneRun(level);
        run.Host.RunSeconds(0.5f);
        SceneObject dozer = run.Dozer;
        Node model = dozer.Node.Find("DozerBody/Model")!;
        var solids = Solids(model);
        var cab = Solids(model, "Cabin");
        int inCab = 0;

        var roots = new List<DemolishableObject>();
        run.Engine.Scenes.ActiveScene.FindComponents(roots);
        DemolishableObject target = roots
            .Where(d => d.Kind == DemolitionKind.Building && d.Parts.Count > 0)
            .OrderBy(d => Vec3.Distance(d.Node.Position, dozer.Node.Position))
            .First();

        // Into the building and through its rubble, back and forth across where it stood, as a player ploughs.
        Vec3 centre = target.Node.Position;
        Vec3 start = dozer.Node.Position;
        Vec3 aim = centre;
        int leg = 0;
        run.Host.JoystickScript = _ =>
        {
            Vec3 to = aim - dozer.Node.Position;
            return new Vec2(to.X, to.Z).Normalized;
        };

        var inside = new Dictionary<DemolishableObject, float>();
        float longest = 0f;
        string worst = "";
        int samples = 0, insideSamples = 0;
        double end = run.Engine.Clock.Time + 24.0;
        while (run.Engine.Clock.Time < end)
        {
            run.Host.RunFrame();
            if (Vec3.Distance(new Vec3(dozer.Node.Position.X, 0f, dozer.Node.Position.Z), new Vec3(aim.X, 0f, aim.Z)) < 1.5f
                || run.Engine.Clock.FrameCount % 240 == 0)
            {
                leg++;
                // Across the plot: beyond the building, then back towards the start, a little aside each time.
                Vec3 across = centre - start;
                across = new Vec3(across.X, 0f, across.Z).Normalized;
                Vec3 side = new Vec3(across.Z, 0f, -across.X) * ((leg % 3 - 1) * 2f);
                aim = leg % 2 == 1 ? centre + across * 5f + side : centre - across * 5f + side;
            }
            foreach (DemolishableObject part in target.Parts)
            {
                if (part.State != DemolitionState.Active || !part.SceneObject.ActiveInHierarchy) continue;
                Collider? c = part.GetComponent<Collider>();
                if (c == null || !c.IsActiveAndEnabled || part.Node.IsChildOf(dozer.Node)) continue;
                samples++;
                if (!Inside(model, solids, part))
                {
                    inside.Remove(part);
                    continue;
                }
                insideSamples++;
                if (Inside(model, cab, part)) inCab++;
                float t = inside.TryGetValue(part, out float held) ? held + (float)run.Host.FrameTime : (float)run.Host.FrameTime;
                inside[part] = t;
                if (t > longest)
                {
                    longest = t;
                    worst = part.SceneObject.Name + " " + part.Node.Position;
                }
            }
        }
        int loose = target.Parts.Count(p => p.State == DemolitionState.Active);
        _output.WriteLine($"level {level}, {target.SceneObject.Name}: {loose} of {target.Parts.Count} parts loose; " +
            $"{insideSamples} of {samples} part-frames inside the dozer, {inCab} in its cab; longest stay {longest:0.00} s ({worst})");

        Assert.True(inCab == 0, $"loose parts showed in the cab in {inCab} frames");
        Assert.True(loose * 2 >= target.Parts.Count, $"only {loose} of {target.Parts.Count} parts came loose");
        // A part may graze the tracks or the blade for a moment while the dozer shoves it; it never stays there.
        Assert.True(longest < 0.3f, $"{worst} stayed inside the dozer for {longest} s");
    }

    /// <summary>The model's solid boxes, in the model's own space, a little inset so touching is not inside.</summary>
    private static List<(Vec3 Min, Vec3 Max)> Solids(Node model, string prefix = "")
    {
        var boxes = new List<(Vec3, Vec3)>();
        var renderers = new List<MeshRenderer>();
        model.SceneObject.GetComponentsInChildren(renderers);
        foreach (MeshRenderer r in renderers)
        {
            if (r.Shape != PrimitiveShape.Box || !r.SceneObject.Name.StartsWith(prefix, StringComparison.Ordinal)) continue;
            Vec3 half = r.Node.LocalScale * 0.5f - new Vec3(0.05f, 0.05f, 0.05f);
            if (half.X <= 0f || half.Y <= 0f || half.Z <= 0f) continue;
            boxes.Add((r.Node.LocalPosition - half, r.Node.LocalPosition + half));
        }
        return boxes;
    }

    /// <summary>A unit offset scaled to the part, pulled in from a face as far as the model's boxes are inset.</summary>
    private static float Inset(float unit, float scale) =>
        MathF.Abs(unit) < 0.5f ? unit * scale : MathF.Sign(unit) * MathF.Max(0f, scale * 0.5f - 0.05f);

    /// <summary>
    /// Whether the middle of the part, or a point on any of its faces straight out from the middle, lies inside
    /// a solid box of the model. A ramp's middle is its centroid, and its points reach the slope, not the
    /// corner of its bounds above it.
    /// </summary>
    private static bool Inside(Node model, List<(Vec3 Min, Vec3 Max)> solids, DemolishableObject part)
    {
        Vec3 scale = part.Node.LossyScale;
        bool ramp = part.GetComponent<MeshRenderer>()?.Shape == PrimitiveShape.Wedge;
        // In the unit shape: a box's middle and its faces, or a ramp's (full height at −z, sloping down to +z).
        float c = ramp ? -1f / 6f : 0f, up = ramp ? 1f / 6f : 0.5f;
        for (int k = 0; k < 7; k++)
        {
            Vec3 unit = k switch
            {
                1 => new Vec3(0.5f, c, c),
                2 => new Vec3(-0.5f, c, c),
                3 => new Vec3(0f, up, c),
                4 => new Vec3(0f, -0.5f, c),
                5 => new Vec3(0f, c, up),
                6 => new Vec3(0f, c, -0.5f),
                _ => new Vec3(0f, c, c),
            };
            Vec3 local = new(Inset(unit.X, scale.X), Inset(unit.Y, scale.Y), Inset(unit.Z, scale.Z));
            Vec3 world = part.Node.Position + part.Node.Rotation * local;
            Vec3 p = model.InverseTransformPoint(world);
            foreach ((Vec3 min, Vec3 max) in solids)
            {
                if (p.X > min.X && p.X < max.X && p.Y > min.Y && p.Y < max.Y && p.Z > min.Z && p.Z < max.Z) return true;
            }
        }
        return false;
    }
}
