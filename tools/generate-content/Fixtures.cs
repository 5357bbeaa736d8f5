// The brick, the dozer, the collection area, the guidance arrow and the town's ground.

static class Fixtures
{
    // The brick: a toy brick, body and studs all taking the brick colour.
    public const float BrickX = 0.45f, BrickY = 0.28f, BrickZ = 0.45f;

    public static IEnumerable<Template> All()
    {
        yield return Brick();
        yield return Dozer();
        yield return CollectionArea();
        yield return Arrow();
        yield return Ground();
    }

    private static Template Brick()
    {
        var root = new N("Brick");
        root.Comps.Add(new Comp("BrickObject", ("_bricksMat", new[] { "Body", "Stud_1", "Stud_2", "Stud_3", "Stud_4" })));
        // Its colour on the dozer's stack, carried from the start so stacking a brick adds no component.
        root.Comps.Add(new Comp("BDozerCollectedBrick"));
        root.Add(P.LinearLook("Body", "Box", V.Zero, new V(BrickX, BrickY, BrickZ), "#FFFFFF"));
        int i = 1;
        foreach (float x in new[] { -0.11f, 0.11f })
        {
            foreach (float z in new[] { -0.11f, 0.11f })
            {
                root.Add(P.LinearLook($"Stud_{i++}", "Cylinder", new V(x, BrickY / 2 + 0.04f, z), new V(0.14f, 0.08f, 0.14f), "#FFFFFF"));
            }
        }
        return new Template("Brick", root);
    }

    private static Template Dozer()
    {
        const string paint = "#F5A623", dark = "#2B2D33", steel = "#8C929C", trim = "#D9831C";
        var root = new N("Dozer") { Tag = "Player" };
        // One box covers hull, tracks and blade: the body the town's parts bump against.
        root.Comps.Add(new Comp("BoxCollider", ("Center", new V(0, 0.8f, 0.15f)), ("Size", new V(2.3f, 1.6f, 3.6f))));

        var model = root.Add(new N("Model"));
        model.Add(P.Look("TrackLeft", "Box", new V(-0.85f, 0.3f, 0), new V(0.5f, 0.6f, 3.2f), dark));
        model.Add(P.Look("TrackRight", "Box", new V(0.85f, 0.3f, 0), new V(0.5f, 0.6f, 3.2f), dark));
        foreach (float x in new[] { -0.85f, 0.85f })
        {
            foreach (float z in new[] { -1.6f, 1.6f })
            {
                model.Add(P.Look(x < 0 ? "SprocketLeft" : "SprocketRight", "Cylinder", new V(x, 0.3f, z), new V(0.6f, 0.52f, 0.6f), steel, new V(0, 0, 90)));
            }
        }
        model.Add(P.Look("Body", "Box", new V(0, 0.8f, 0), new V(1.3f, 0.5f, 3.0f), paint));
        model.Add(P.Look("Deck", "Box", new V(0, 1.1f, -0.85f), new V(1.7f, 0.1f, 1.5f), trim));
        model.Add(P.Look("Hood", "Box", new V(0, 1.25f, 1.0f), new V(1.3f, 0.4f, 0.9f), paint));
        model.Add(P.Look("Exhaust", "Cylinder", new V(0.4f, 1.7f, 1.2f), new V(0.14f, 0.5f, 0.14f), dark));
        model.Add(P.Look("Cabin", "Box", new V(0, 1.65f, 0.3f), new V(1.3f, 1.0f, 0.9f), paint));
        model.Add(P.Look("CabinWindowFront", "Box", new V(0, 1.75f, 0.76f), new V(1.1f, 0.5f, 0.04f), Pal.GlassDark));
        model.Add(P.Look("CabinWindowLeft", "Box", new V(-0.66f, 1.75f, 0.3f), new V(0.04f, 0.5f, 0.7f), Pal.GlassDark));
        model.Add(P.Look("CabinWindowRight", "Box", new V(0.66f, 1.75f, 0.3f), new V(0.04f, 0.5f, 0.7f), Pal.GlassDark));
        model.Add(P.Look("CabinRoof", "Box", new V(0, 2.2f, 0.3f), new V(1.45f, 0.1f, 1.05f), trim));
        model.Add(P.Look("Beacon", "Cylinder", new V(0, 2.33f, 0.3f), new V(0.2f, 0.16f, 0.2f), "#FF6A3D"));
        model.Add(P.Look("ArmLeft", "Box", new V(-0.75f, 0.65f, 1.75f), new V(0.14f, 0.2f, 0.9f), dark));
        model.Add(P.Look("ArmRight", "Box", new V(0.75f, 0.65f, 1.75f), new V(0.14f, 0.2f, 0.9f), dark));
        model.Add(P.Look("Blade", "Box", new V(0, 0.55f, 2.2f), new V(2.3f, 1.0f, 0.18f), trim));
        model.Add(P.Look("BladeEdge", "Box", new V(0, 0.07f, 2.27f), new V(2.3f, 0.14f, 0.14f), steel));

        // The blade and the cab are solid too, so rubble is pushed by them and never shows inside; the cab
        // meets only loose rubble, so it still passes under a standing floor.
        var solids = root.Add(new N("Solids"));
        solids.Add(new N("Blade") { Pos = new V(0, 0.8f, 2.15f) }).Comps.Add(new Comp("BoxCollider", ("Center", V.Zero), ("Size", new V(2.3f, 1.6f, 0.4f))));
        solids.Add(new N("Cab") { Pos = new V(0, 1.9f, 0.3f) }).Comps.Add(new Comp("BoxCollider", ("Center", V.Zero), ("Size", new V(1.45f, 0.7f, 1.05f)), ("TouchesStill", false)));

        // Parts that touch this volume in front of the blade are swept in.
        var collector = root.Add(new N("Collector") { Pos = new V(0, 0.7f, 2.9f) });
        collector.Comps.Add(new Comp("BoxCollider", ("Center", V.Zero), ("Size", new V(2.8f, 1.4f, 1.4f)), ("IsTrigger", true)));

        // The stack grows from the deck's front left corner: rows of 3 along +x, 3 rows towards −z, and layers
        // of 9 upwards, so the largest capacity (44) is five layers on the deck. A layer is one brick high:
        // the studs sit inside the brick above, as on a toy brick.
        float cell = 1.1f;
        root.Add(P.Anchor("BrickStack", new V(-BrickX * cell, 1.15f + BrickY / 2, -0.4f)));
        root.Comps.Add(new Comp("DozerBrickAnimator", ("_gridSize", (3f, 3f)), ("_brickSize", new V(BrickX, BrickY, BrickZ)), ("_brickContainer", "BrickStack")));
        // Swept-in parts hop over the cab and vanish above the middle of the deck.
        var collected = root.Add(new N("Collected"));
        collected.Add(P.Anchor("Landing", new V(0, 1.6f, -0.9f)));
        var particles = root.Add(new N("Particles"));
        particles.Add(P.Anchor("ExhaustSmoke", new V(0.4f, 2.0f, 1.2f)));
        particles.Add(P.Anchor("DustLeft", new V(-0.85f, 0.1f, -1.7f)));
        particles.Add(P.Anchor("DustRight", new V(0.85f, 0.1f, -1.7f)));
        particles.Add(P.Anchor("Upgrade", new V(0, 0.2f, 0)));
        root.Add(P.Anchor("ArrowAnchor", new V(0, 3.4f, 0)));
        return new Template("Dozer", root);
    }

    /// <summary>Pad side, in world units; the level loader spaces the areas by this width.</summary>
    public const float AreaSize = 4.6f;

    // Cells of the delivered-brick grid: 6 × 6 per layer covers the pad's floor, so the largest requirement
    // of the levels (30) lies in one layer and every brick stays in sight; the surplus stacks up on top.
    public const int AreaGrid = 6;
    public static readonly V AreaCell = new(0.6f, 0.3f, 0.6f);

    // The sign: a mat in the pad's colour under the pad and a strip in front of it with the counter, on a
    // canvas lying flat on the ground (100 canvas units per world unit), read from the south as the cameras look.
    private const float SignScale = 0.01f, CounterStrip = 1.6f;

    private static Template CollectionArea()
    {
        float s = AreaSize, b = 0.3f;
        var root = new N("CollectionArea");
        // The dozer has to drive onto the pad to unload.
        root.Comps.Add(new Comp("BoxCollider", ("Center", new V(0, 1.0f, 0)), ("Size", new V(s, 2.0f, s)), ("IsTrigger", true)));
        root.Comps.Add(new Comp("CollectionArea",
            ("_container", "Grid"), ("_counterText", "Sign/Counter"), ("_bgColor", "Sign"),
            ("_gridSize", ((float)AreaGrid, (float)AreaGrid)), ("_brickSize", AreaCell), ("_confetti", "Confetti")));
        root.Add(P.Look("BorderFront", "Box", new V(0, 0.06f, -s / 2 + b / 2), new V(s, 0.12f, b), "#FFFFFF"));
        root.Add(P.Look("BorderBack", "Box", new V(0, 0.06f, s / 2 - b / 2), new V(s, 0.12f, b), "#FFFFFF"));
        root.Add(P.Look("BorderLeft", "Box", new V(-s / 2 + b / 2, 0.06f, 0), new V(b, 0.12f, s - 2 * b), "#FFFFFF"));
        root.Add(P.Look("BorderRight", "Box", new V(s / 2 - b / 2, 0.06f, 0), new V(b, 0.12f, s - 2 * b), "#FFFFFF"));

        float w = s / SignScale, h = (s + CounterStrip) / SignScale;
        var sign = root.Add(new N("Sign") { Pos = new V(0, 0.04f, -CounterStrip / 2), Rot = new V(90, 0, 0), Scale = new V(SignScale, SignScale, SignScale) });
        sign.Comps.Add(new Comp("RectTransform", ("SizeDelta", (w, h))));
        sign.Comps.Add(new Comp("Canvas", ("Space", "World")));
        sign.Comps.Add(new Comp("Image", ("Color", "#FFFFFF"), ("CornerRadius", 40f)));
        var counter = sign.Add(new N("Counter"));
        counter.Comps.Add(new Comp("RectTransform", ("AnchorMin", (0f, 0f)), ("AnchorMax", (1f, 0f)), ("Pivot", (0.5f, 0f)),
            ("AnchoredPosition", (0f, 10f)), ("SizeDelta", (-40f, CounterStrip / SignScale - 30f))));
        counter.Comps.Add(new Comp("Label", ("Text", "0/0"), ("FontSize", 110f), ("Color", "#FFFFFF"), ("OutlineColor", "#182A56"), ("OutlineWidth", 8f), ("ShrinkToFit", true)));

        // Cell 0 of the grid, so that the cells lie centred on the pad and a brick's bottom sits on the floor.
        float cell = AreaCell.X * 1.1f, origin = -cell * (AreaGrid - 1) / 2f;
        root.Add(P.Anchor("Grid", new V(origin, 0.06f + BrickY / 2, origin)));
        var confetti = root.Add(new N("Confetti") { Pos = new V(0, 0.5f, 0), Rot = new V(-90, 0, 0), Active = false });
        confetti.Comps.Add(new Comp("ParticleSystem", ("Looping", false), ("Duration", 0.3f), ("RateOverTime", 0f), ("BurstCount", 80),
            ("MaxParticles", 120), ("StartLifetime", 1.8f), ("StartSpeed", 9f), ("StartSize", 0.16f), ("StartSpin", 6f), ("ConeAngle", 30f),
            ("Gravity", new V(0, -9f, 0)), ("Mesh", "Box"),
            ("StartColors", new[] { "#FF5A5F", "#FFC93C", "#3EC1D3", "#7BD389", "#A78BFA", "#FFFFFF" })));
        return new Template("CollectionArea", root);
    }

    private static Template Arrow()
    {
        var root = new N("Arrow");
        // Points along +y and lies flat in the xy plane, its thickness along z: the guidance arrow turns
        // its node so that +y runs along the ground towards the target and z looks up at the camera.
        root.Add(P.Look("Shaft", "Box", new V(0, -1.25f, 0), new V(1.1f, 2.6f, 0.5f), "#FFFFFF"));
        root.Add(P.Look("Head", "Cone", new V(0, 1.0f, 0), new V(2.8f, 2.2f, 0.5f), "#FFFFFF"));
        return new Template("Arrow", root);
    }

    private static Template Ground()
    {
        var root = new N("Ground");
        var b = Town.Bounds;
        float w = b.MaxX - b.MinX, d = b.MaxZ - b.MinZ, cx = (b.MinX + b.MaxX) / 2, cz = (b.MinZ + b.MaxZ) / 2;
        // The static ground the physics keeps everything on.
        var slab = root.Add(P.Look("Base", "Box", new V(cx, -0.25f, cz), new V(w, 0.5f, d), "#BFD99A"));
        slab.Comps.Add(new Comp("BoxCollider", ("Center", V.Zero), ("Size", V.One)));
        slab.Comps.Add(new Comp("Ground"));
        foreach (var r in Town.Pavements) root.Add(P.Look(r.Name, "Plane", new V(r.Cx, 0.01f, r.Cz), new V(r.W, 1, r.D), "#E6DDCB"));
        foreach (var r in Town.Roads) root.Add(P.Look(r.Name, "Plane", new V(r.Cx, 0.02f, r.Cz), new V(r.W, 1, r.D), "#5E6470"));
        // Dashes along the middle of each road.
        foreach (var r in Town.Roads)
        {
            bool alongX = r.W > r.D;
            float len = alongX ? r.W : r.D;
            int n = (int)(len / 3f);
            for (int i = 0; i < n; i++)
            {
                float t = -len / 2 + (i + 0.5f) * len / n;
                if (Town.InCrossing(alongX ? r.Cx + t : r.Cx, alongX ? r.Cz : r.Cz + t)) continue;
                root.Add(P.Look(r.Name + "_Dash", "Plane", new V(alongX ? r.Cx + t : r.Cx, 0.03f, alongX ? r.Cz : r.Cz + t), alongX ? new V(1.2f, 1, 0.18f) : new V(0.18f, 1, 1.2f), "#F4F1E6"));
            }
        }
        // Walls round the town keep the dozer and the rubble on the ground. The hedge is all the player sees of
        // them, but they stand far higher and run thick out under it: rubble flung off the blade clears a
        // hedge-high wall, and a piece rammed hard into a thin one comes out on its far side. They reach down
        // past the slab, so a piece squeezed into a wall's foot is not pushed out below the town.
        float top = 8f, foot = -2f, inset = 0.5f, t2 = 3f;
        float h = top - foot, y = (top + foot) / 2, outer = t2 - inset, span = d - 2 * inset;
        foreach (var (name, pos, size) in new[]
        {
            ("WallSouth", new V(cx, y, b.MinZ + inset - t2 / 2), new V(w + 2 * outer, h, t2)),
            ("WallNorth", new V(cx, y, b.MaxZ - inset + t2 / 2), new V(w + 2 * outer, h, t2)),
            ("WallWest", new V(b.MinX + inset - t2 / 2, y, cz), new V(t2, h, span)),
            ("WallEast", new V(b.MaxX - inset + t2 / 2, y, cz), new V(t2, h, span)),
        })
        {
            var wall = root.Add(P.Look(name, "Box", pos, size, "#A89F8E"));
            wall.Comps.Add(new Comp("BoxCollider", ("Center", V.Zero), ("Size", V.One)));
        }
        root.Add(P.Anchor("CollectorRow", Town.CollectorRow));
        root.Add(P.Anchor("DozerStart", Town.DozerStart));
        return new Template("Ground", root);
    }
}
