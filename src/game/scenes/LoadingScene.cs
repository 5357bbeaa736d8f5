using BrickHaul.Game.Core;
using BrickHaul.Game.Ui;
using BrickHaul.Platform;

namespace BrickHaul.Game.Scenes;

/// <summary>Scene 0: the title and a loading bar over a bright sky, then the level scene.</summary>
public static class LoadingScene
{
    /// <summary>Width the bar grows to; the view tweens it from 0.</summary>
    public const float BarWidth = 500f;

    /// <summary>Frames the warm-up's level is played for: its build, the buildings' set-up a tenth of a second in, and a few steps after.</summary>
    public const int WarmFrames = 12;

    public static void Build(Engine engine)
    {
        Canvas canvas = UiKit.Canvas("LoadingCanvas", sortOrder: 0);
        Node root = canvas.Node;

        UiKit.Panel(UiKit.Fill("Sky", root), UiKit.Sky);
        RectTransform lower = UiKit.Element("Horizon", root, new Vec2(0.5f, 0f), new Vec2(0.5f, 0f), Vec2.Zero, new Vec2(4000f, 760f));
        UiKit.Panel(lower, UiKit.SkyDeep);

        // A little stack of bricks above the title, in the brick colours.
        Rgba[] bricks =
        {
            Rgba.FromBytes(66, 133, 244), Rgba.FromBytes(236, 84, 120), Rgba.FromBytes(76, 190, 110),
            Rgba.FromBytes(255, 196, 60), Rgba.FromBytes(232, 72, 60),
        };
        for (int i = 0; i < bricks.Length; i++)
        {
            float x = (i - 2) * 130f;
            float y = 360f + (i % 2) * 40f;
            UiKit.Icon(UiKit.Element("Brick" + i, root, new Vec2(0.5f, 0.5f), new Vec2(x, y), new Vec2(120f, 96f)), UiIcon.Brick, bricks[i]);
        }

        UiKit.Text(UiKit.Element("Title", root, new Vec2(0.5f, 0.5f), new Vec2(0f, 150f), new Vec2(1000f, 240f)),
            "BRICK HAUL", 190f, UiKit.Sun, outline: 14f);
        UiKit.Text(UiKit.Element("Tagline", root, new Vec2(0.5f, 0.5f), new Vec2(0f, -10f), new Vec2(1000f, 90f)),
            "Bulldoze. Collect. Deliver.", 64f, Rgba.White, outline: 6f);

        RectTransform track = UiKit.Element("BarTrack", root, new Vec2(0.5f, 0.5f), new Vec2(0f, -420f), new Vec2(BarWidth + 40f, 80f));
        UiKit.Panel(track, new Rgba(0.05f, 0.12f, 0.3f, 0.45f), cornerRadius: 40f);
        RectTransform bar = UiKit.Element("LoadingBar", track.Node, new Vec2(0f, 0.5f), new Vec2(0f, 0.5f), new Vec2(20f, 0f), new Vec2(0f, 40f));
        UiKit.Panel(bar, UiKit.Sun, cornerRadius: 20f);
        UiKit.Text(UiKit.Element("LoadingLabel", root, new Vec2(0.5f, 0.5f), new Vec2(0f, -510f), new Vec2(800f, 70f)),
            "Loading...", 52f, Rgba.White, outline: 5f);

        SceneObject view = SceneObject.Create(engine, "LoadingView");
        // The level's first frames would otherwise pay for the first copy of each template and the first run
        // of the level scene's code: the ground first, then the props and buildings every level has, then the
        // level scene itself at the level about to be played.
        IReadOnlyList<string> names = engine.Content.TemplateNames();
        int level = engine.Content.LoadData<PlayerData>(PlayerData.AssetName).CurrentLevel;
        TemplateWarmer warmer = view.AddComponent<TemplateWarmer>(w =>
        {
            w.Names = names.OrderBy(n => n == "Ground" ? 0 : n.StartsWith("Prop_", StringComparison.Ordinal) ? 1 : 2).ToList();
            w.Scene = scratch => WarmLevel(scratch, level);
            w.SceneFrames = WarmFrames;
        });
        view.AddComponent<LoadingView>(v =>
        {
            v._loadingBar = bar;
            v._warmer = warmer;
        });
    }

    /// <summary>
    /// The level scene at <paramref name="level"/>, built in the warm-up's own engine with the game's
    /// components and a store of preferences of its own, so the game's progress is not touched.
    /// </summary>
    internal static void WarmLevel(Engine scratch, int level)
    {
        GameComponents.Register(scratch.Content);
        scratch.Scenes.Register(GameScenes.Level, "Level", LevelScene.Build);
        scratch.Content.LoadData<PlayerData>(PlayerData.AssetName).CurrentLevel = level;
        scratch.Scenes.LoadNow(GameScenes.Level);
    }
}
