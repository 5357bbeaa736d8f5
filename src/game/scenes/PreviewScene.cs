/*
 * Builds a small town from primitive shapes in one call to Build, with its light, a driving dozer
 * and a camera rig. Nearly all geometry goes through Part, which hangs one scaled shape under a
 * group object, so moving a group moves its shapes. The pads and the dozer must exist before the
 * cameras, because the camera setups take their nodes as targets, and the controller comes last
 * since it is handed the finished cameras. The class keeps only colour tables; later movement
 * comes from components such as StreetDriver.
 */
using BrickHaul.Game.Cameras;
using BrickHaul.Game.Core;
using BrickHaul.Platform;

namespace BrickHaul.Game.Scenes;

/// <summary>
/// A level-like street to look at: grass, two crossing roads, blocks of coloured buildings, trees, the
/// five collection pads, a stand-in dozer driving up and down with dust behind it, and the three
/// virtual cameras of the camera director (C switches intro → follow → building).
/// </summary>
public static class PreviewScene
{
    // The town's palette: bright and soft, so the brick colours stand out against it.
    private static readonly Rgba Grass = Hex("#86CC5E");
    private static readonly Rgba Asphalt = Hex("#5D6878");
    private static readonly Rgba Marking = Hex("#F4F1E6");
    private static readonly Rgba Kerb = Hex("#E9DDC3");
    private static readonly Rgba Glass = Hex("#3E5F8A");
    private static readonly Rgba Trunk = Hex("#8A5A3B");
    private static readonly Rgba Leaves = Hex("#4FAE55");
    private static readonly Rgba DozerYellow = Hex("#FFC21A");
    private static readonly Rgba Steel = Hex("#4A4F57");
    private static readonly Rgba Dust = Hex("#F6EEDC");

    private static readonly Rgba[] Walls =
    [
        Hex("#4DA3FF"), Hex("#FF7EB6"), Hex("#5CD67A"), Hex("#FFD84D"), Hex("#FF6B5E"), Hex("#B58CFF"), Hex("#FFFFFF"),
    ];

    /// <summary>
    /// These come from the game's constants as linear light, unlike the hex colours above, so parts
    /// painted with them must pass linear: true. The order also fixes which pad and which brick of
    /// the dozer's load gets which colour.
    /// </summary>
    private static readonly Rgba[] Bricks =
    [
        GameConstants.GetBrickColor(BrickType.Blue), GameConstants.GetBrickColor(BrickType.Pink), GameConstants.GetBrickColor(BrickType.Green),
        GameConstants.GetBrickColor(BrickType.Yellow), GameConstants.GetBrickColor(BrickType.Red),
    ];

    private static readonly Rgba[] Roofs = [Hex("#E9573F"), Hex("#3D7BD9"), Hex("#8E5AD8"), Hex("#F08A24")];

    public static void Build(Engine engine)
    {
        RenderEnvironment env = engine.Rendering.Environment;
        // Sun from the upper left: the left buildings throw their shadows across the street.
        env.SunDirection = new Vec3(0.75f, -1f, 0.25f).Normalized;
        env.ShadowDistance = 60f;

        SceneObject town = SceneObject.Create(engine, "Town");
        Part(town, "Ground", PrimitiveShape.Plane, new Vec3(0f, 0f, 20f), new Vec3(240f, 1f, 240f), Grass).CastShadows = false;
        Roads(town);
        Buildings(town);
        Trees(town);
        Node pads = CollectionPads(town);
        SceneObject dozer = Dozer(engine);

        // The main camera; the live virtual camera places it.
        SceneObject.Create(engine, "Main Camera").AddComponent<Camera>();
        SceneObject rig = SceneObject.Create(engine, "Cameras");
        VirtualCamera intro = Cam(rig, "Intro Camera", c =>
        {
            // High and in front of the street, so the menu shows the whole town.
            c.Node.Position = new Vec3(0f, 13f, -17f);
            // There is no Follow target here, so the camera keeps the position above and only its
            // aim depends on the dozer.
            c.LookAt = dozer.Node;
            c.TrackedObjectOffset = new Vec3(0f, 0f, 9f);
            c.FieldOfView = 55f;
        });
        VirtualCamera follow = Cam(rig, "Follow Camera", c =>
        {
            // Behind and above the dozer; the damping lets it lag a little so turns feel smooth.
            c.Follow = dozer.Node;
            c.LookAt = dozer.Node;
            c.FollowOffset = new Vec3(0f, 12f, -10f);
            c.TrackedObjectOffset = new Vec3(0f, 0f, 2f);
            c.Damping = 0.4f;
            c.FieldOfView = 55f;
        });
        VirtualCamera build = Cam(rig, "Building Camera", c =>
        {
            // Close on the pads, so bricks flying in read well.
            c.Follow = pads;
            c.LookAt = pads;
            c.FollowOffset = new Vec3(0f, 11f, -10f);
            // The two rows of pads are 4.6 apart in depth, so 2.3 aims midway between them rather
            // than at the front row.
            c.TrackedObjectOffset = new Vec3(0f, 0f, 2.3f);
            c.FieldOfView = 50f;
        });
        SceneObject director = SceneObject.Create(engine, "CameraController");
        director.AddComponent<CameraController>(c =>
        {
            c._introCam = intro;
            c._followCam = follow;
            c._buildingCam = build;
        });
        director.AddComponent<CameraStateCycler>();
    }

    private static void Roads(SceneObject town)
    {
        SceneObject roads = SceneObject.Create(town.Engine, "Roads", town.Node);
        // The flat layers are stacked by tiny height steps, ground 0, main street 0.01 and cross
        // street 0.012, because surfaces at equal height would flicker where they overlap. Keep
        // the heights distinct when adding another layer.
        Part(roads, "Main Street", PrimitiveShape.Plane, new Vec3(0f, 0.01f, 30f), new Vec3(7f, 1f, 180f), Asphalt).CastShadows = false;
        Part(roads, "Cross Street", PrimitiveShape.Plane, new Vec3(0f, 0.012f, 22f), new Vec3(180f, 1f, 7f), Asphalt).CastShadows = false;
        for (float z = -40f; z < 110f; z += 4f)
        {
            // Leaves the crossing free of dashes. The cross street covers z 18.5 to 25.5, and of
            // the dash positions 16, 20, 24 and 28 only 20 and 24 are dropped.
            if (MathF.Abs(z - 22f) < 5f) continue;
            Part(roads, "Marking", PrimitiveShape.Box, new Vec3(0f, 0.02f, z), new Vec3(0.22f, 0.02f, 1.8f), Marking).CastShadows = false;
        }
        for (float x = -80f; x < 80f; x += 4f)
        {
            // Drops the dashes at -4, 0 and 4. The one at 4 would span 3.1 to 4.9 and reach into
            // the main street, whose edge is at 3.5.
            if (MathF.Abs(x) < 5f) continue;
            Part(roads, "Marking", PrimitiveShape.Box, new Vec3(x, 0.022f, 22f), new Vec3(1.8f, 0.02f, 0.22f), Marking).CastShadows = false;
        }
        foreach (float side in new[] { -1f, 1f })
        {
            // With a width of 0.8 centred at 3.9, the kerb's inner side meets the road edge at
            // 3.5. The two lengths run from z -8.5 to 18.5 and from 29 to 91, which keeps the
            // crossing open.
            Part(roads, "Kerb", PrimitiveShape.Box, new Vec3(side * 3.9f, 0.08f, 5f), new Vec3(0.8f, 0.16f, 27f), Kerb);
            Part(roads, "Kerb", PrimitiveShape.Box, new Vec3(side * 3.9f, 0.08f, 60f), new Vec3(0.8f, 0.16f, 62f), Kerb);
        }
    }

    private static void Buildings(SceneObject town)
    {
        SceneObject blocks = SceneObject.Create(town.Engine, "Buildings", town.Node);
        // Counts buildings over both sides without restarting and does not advance on a skipped
        // plot, so names stay unique and the second side continues the pattern. Size and colour
        // derive from it, which makes the town the same on each run.
        int n = 0;
        foreach (float side in new[] { -1f, 1f })
        {
            for (float z = 2f; z < 70f; z += 9f)
            {
                // Of the plots at 2, 11, 20, 29 and so on, only 20 is dropped for the cross
                // street, leaving seven on each side.
                if (MathF.Abs(z - 22f) < 6f) continue;
                // Gives 2, 3, 4 floors in turn: n = 0 yields 3 % 3 = 0, n = 1 yields 10 % 3 = 1, n
                // = 2 yields 17 % 3 = 2. The setback below uses the same cycle, so the four-floor
                // houses stand farthest from the road, at 10.2.
                int floors = 2 + (n * 7 + 3) % 3;
                float width = 4.5f + (n % 2) * 1.2f;
                Building(blocks, $"Building_{n}", new Vec3(side * (9f + (n % 3) * 0.6f), 0f, z), width, floors, Walls[n % Walls.Length], Roofs[n % Roofs.Length]);
                n++;
            }
        }
    }

    /// <summary>
    /// The sign of at.X tells which side of the street the house is on and so which wall gets
    /// windows; X must not be 0, or the windows would end up inside the house.
    /// </summary>
    private static void Building(SceneObject parent, string name, Vec3 at, float width, int floors, Rgba wall, Rgba roof)
    {
        SceneObject b = SceneObject.Create(parent.Engine, name, parent.Node);
        b.Node.LocalPosition = at;
        const float floorHeight = 1.6f;
        for (int f = 0; f < floors; f++)
        {
            // The top floor is 0.4 narrower, and the windows use the same inset so that they stay
            // on its wall.
            float inset = f == floors - 1 ? 0.4f : 0f;
            Part(b, "Floor", PrimitiveShape.Box, new Vec3(0f, floorHeight * (f + 0.5f), 0f), new Vec3(width - inset, floorHeight, width - inset), wall);
            // A row of windows on the face towards the street.
            float face = -MathF.Sign(at.X) * ((width - inset) * 0.5f + 0.02f);
            for (int w = -1; w <= 1; w++)
            {
                // For a lower floor 4.5 wide at x = 9, face is -2.27. The pane is 0.06 thick, so
                // it spans 2.24 to 2.30 and pokes out of the wall at 2.25 instead of sharing its
                // plane.
                Part(b, "Window", PrimitiveShape.Box, new Vec3(face, floorHeight * (f + 0.55f), w * (width - inset) * 0.28f), new Vec3(0.06f, 0.7f, 0.7f), Glass).CastShadows = false;
            }
        }
        // A gable: two ramps leaning on each other along the building's depth.
        float roofWidth = width - 0.1f;
        // The 1.1 high wedge is placed by its centre, so half of that is added to rest it on the
        // walls: two floors give 3.2 + 0.55 = 3.75.
        float top = floorHeight * floors + 0.55f;
        for (int half = -1; half <= 1; half += 2)
        {
            // The size is given before the quarter turn below, which swaps width and depth. For a
            // width of 4.5, each half then covers 2.2 across the house and 4.6 along the street,
            // and the centres at -1.1 and 1.1 make the halves meet in the middle.
            MeshRenderer slope = Part(b, "Roof", PrimitiveShape.Wedge, new Vec3(half * roofWidth * 0.25f, top, 0f), new Vec3(roofWidth + 0.2f, 1.1f, roofWidth * 0.5f), roof);
            slope.Node.LocalEulerAngles = new Vec3(0f, half < 0 ? 270f : 90f, 0f);
        }
    }

    private static void Trees(SceneObject town)
    {
        SceneObject trees = SceneObject.Create(town.Engine, "Trees", town.Node);
        int i = 0;
        foreach (float side in new[] { -1f, 1f })
        {
            for (float z = -2f; z < 75f; z += 9f)
            {
                if (MathF.Abs(z - 22f) < 6f) continue;
                float x = side * (5.4f + (i % 2) * 0.3f);
                SceneObject t = SceneObject.Create(town.Engine, "Tree", trees.Node);
                t.Node.LocalPosition = new Vec3(x, 0f, z + 4.5f);
                Part(t, "Trunk", PrimitiveShape.Cylinder, new Vec3(0f, 0.5f, 0f), new Vec3(0.3f, 1f, 0.3f), Trunk);
                Part(t, "Crown", i % 3 == 0 ? PrimitiveShape.Cone : PrimitiveShape.Sphere, new Vec3(0f, 1.7f, 0f), new Vec3(1.5f, 1.7f, 1.5f), Leaves);
                i++;
            }
        }
    }

    private static Node CollectionPads(SceneObject town)
    {
        SceneObject pads = SceneObject.Create(town.Engine, "Collection Areas", town.Node);
        pads.Node.LocalPosition = new Vec3(18f, 0f, 10f);
        // The front pads sit at x -4.4, 0 and 4.4; the back two at -2.2 and 2.2, centred on the
        // gaps between them.
        for (int i = 0; i < Bricks.Length; i++)
        {
            // Three in front, two behind.
            var at = i < 3 ? new Vec3((i - 1) * 4.4f, 0.05f, 0f) : new Vec3((i - 3.5f) * 4.4f, 0.05f, 4.6f);
            Part(pads, "Pad Rim", PrimitiveShape.Box, at, new Vec3(3.8f, 0.1f, 3.8f), Marking).CastShadows = false;
            // Raised by 0.02 so that the coloured top shows above the rim, which stays visible as
            // a border 0.3 wide.
            MeshRenderer pad = Part(pads, "Pad", PrimitiveShape.Box, at + new Vec3(0f, 0.02f, 0f), new Vec3(3.2f, 0.1f, 3.2f), Bricks[i], linear: true);
            pad.CastShadows = false;
            // Piles hold 1, 2, 3, 1 and 2 bricks across the five pads.
            for (int k = 0; k < 1 + i % 3; k++)
            {
                Part(pads, "Brick", PrimitiveShape.Box, at + new Vec3(-0.9f + k * 0.9f, 0.35f, 0.5f), new Vec3(0.8f, 0.45f, 0.8f), Bricks[i], linear: true);
            }
        }
        return pads.Node;
    }

    private static SceneObject Dozer(Engine engine)
    {
        SceneObject dozer = SceneObject.Create(engine, "Dozer");
        // Holds only until StreetDriver runs, as it sets the dozer's position and rotation from
        // the clock on each frame.
        dozer.Node.Position = new Vec3(0f, 0f, 4f);
        SceneObject model = SceneObject.Create(engine, "Model", dozer.Node);
        Part(model, "Body", PrimitiveShape.Box, new Vec3(0f, 0.75f, 0f), new Vec3(1.7f, 0.7f, 2.3f), DozerYellow);
        Part(model, "Cabin", PrimitiveShape.Box, new Vec3(0f, 1.45f, -0.35f), new Vec3(1.3f, 0.8f, 1.1f), DozerYellow);
        Part(model, "Glass", PrimitiveShape.Box, new Vec3(0f, 1.5f, 0.22f), new Vec3(1.1f, 0.5f, 0.04f), Glass);
        Part(model, "Blade", PrimitiveShape.Box, new Vec3(0f, 0.45f, 1.45f), new Vec3(2.3f, 0.75f, 0.22f), Steel);
        Part(model, "Track L", PrimitiveShape.Box, new Vec3(-0.92f, 0.3f, 0f), new Vec3(0.42f, 0.6f, 2.5f), Steel);
        Part(model, "Track R", PrimitiveShape.Box, new Vec3(0.92f, 0.3f, 0f), new Vec3(0.42f, 0.6f, 2.5f), Steel);
        for (int i = 0; i < 6; i++)
        {
            // Integer division picks the place in the load: i % 2 the column, (i / 2) % 2 the row
            // and i / 4 the layer. Bricks 0 to 3 fill the lower layer, and 4 and 5 lie on its
            // front row.
            var at = new Vec3(-0.4f + (i % 2) * 0.8f, 1.3f + (i / 4) * 0.45f, -0.7f - ((i / 2) % 2) * 0.5f);
            Part(model, "Brick", PrimitiveShape.Box, at + new Vec3(0f, 0f, -0.2f), new Vec3(0.7f, 0.4f, 0.45f), Bricks[i % Bricks.Length], linear: true);
        }
        SceneObject dust = SceneObject.Create(engine, "Dust", dozer.Node);
        dust.Node.LocalPosition = new Vec3(0f, 0.25f, -1.4f);
        // The cone opens along local +Z, so the half turn points it behind the dozer and the pitch
        // of -20 tips it upwards.
        dust.Node.LocalEulerAngles = new Vec3(-20f, 180f, 0f);
        dust.AddComponent<ParticleSystem>(p =>
        {
            p.Mesh = PrimitiveShape.Sphere;
            // Ten puffs a second living 0.9 seconds keep about nine in the air at once.
            p.RateOverTime = 10f;
            p.StartLifetime = 0.9f;
            p.StartSpeed = 1.4f;
            p.StartSize = 0.22f;
            p.SizeOverLifeEnd = 3f;
            p.StartColor = Dust;
            p.ColorOverLifeEnd = new Rgba(1f, 1f, 1f, 0f);
            // Positive Y makes the dust drift upwards instead of falling.
            p.Gravity = new Vec3(0f, 0.6f, 0f);
            p.ConeAngle = 35f;
            p.Radius = 0.6f;
        });
        dozer.AddComponent<StreetDriver>();
        return dozer;
    }

    /// <summary>A part of one colour; <paramref name="linear"/> for the brick colours, which are linear light.</summary>
    private static MeshRenderer Part(SceneObject parent, string name, PrimitiveShape shape, Vec3 at, Vec3 size, Rgba color, bool linear = false)
    {
        SceneObject o = SceneObject.Create(parent.Engine, name, parent.Node);
        o.Node.LocalPosition = at;
        // Scale is passed on to children, so the parent should be an unscaled group, as the groups
        // in this class are; otherwise position and size would both be stretched.
        o.Node.LocalScale = size;
        return o.AddComponent<MeshRenderer>(r =>
        {
            r.Shape = shape;
            // Each part gets its own material, so recolouring one leaves the others as they are.
            r.Material = new Material { Name = name, LinearColor = linear, Color = color };
        });
    }

    private static VirtualCamera Cam(SceneObject rig, string name, Action<VirtualCamera> setup)
    {
        SceneObject o = SceneObject.Create(rig.Engine, name, rig.Node);
        return o.AddComponent(setup);
    }

    /// <summary>
    /// The colour fields call this while the class is being initialised, so a bad literal there
    /// surfaces as a TypeInitializationException on first use of the class.
    /// </summary>
    private static Rgba Hex(string hex) => Rgba.TryParseHex(hex, out Rgba c) ? c : throw new ArgumentException($"'{hex}' is not a colour.");
}
