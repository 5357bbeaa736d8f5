using BrickHaul.Game.Cameras;
using BrickHaul.Game.Core;
using BrickHaul.Game.Ui;
using BrickHaul.Platform;

namespace BrickHaul.Game.Scenes;

/// <summary>
/// Builds the level's heads-up display: settings button, level, cash, progress bar and piggy amount along
/// the top, the dozer-full message, and the floating counters that fly into the piggy amount.
/// </summary>
internal static class HudBuilder
{
    private static readonly Rgba PillColour = new(0.05f, 0.12f, 0.3f, 0.55f);
    private static readonly Rgba Piggy = Rgba.FromBytes(255, 111, 181);
    private static readonly Rgba PiggyDeep = Rgba.FromBytes(196, 62, 132);
    private static readonly Rgba Orange = Rgba.FromBytes(255, 138, 61);
    private static readonly Rgba OrangeDeep = Rgba.FromBytes(210, 96, 31);
    private static readonly Rgba BarFill = Rgba.FromBytes(124, 227, 91);

    // The two rows of the top strip, measured down from the top edge to their centres.
    private const float TopRowY = -100f;
    private const float SecondRowY = -225f;

    // The piggy pill at the right end of the second row; floaters land on its coin.
    private static readonly Vec2 PiggyPosition = new(-40f, SecondRowY);
    private static readonly Vec2 PiggySize = new(230f, 84f);
    private static readonly Vec2 PiggyCoin = new(PiggyPosition.X - PiggySize.X + 42f, SecondRowY);

    // The full message's ribbon, and where it stands: above the dozer under the follow camera; under the
    // building camera, which brings the arrow and the sign up into that band, between the dozer and the
    // joystick, a little smaller so it fits there.
    private static readonly Vec2 FullTextSize = new(820f, 190f);
    private static readonly Vec2 FullTextFollowPosition = new(0f, 420f);
    private static readonly Vec2 FullTextBuildPosition = new(0f, -380f);
    private const float FullTextBuildScale = 0.72f;

    // Brick markers start a little above the area they leave, cash labels above the dozer.
    private static readonly Vec2 BrickMarkerOffset = new(0f, 60f);
    private static readonly Vec2 CashMarkerOffset = new(0f, 140f);

    /// <summary>
    /// Builds the HUD on <paramref name="canvas"/>. With <paramref name="cameras"/> the full message makes way
    /// for the arrow while the building camera is live; without them it keeps its place above the dozer.
    /// </summary>
    public static HudView Build(Engine engine, Canvas canvas, PlayerData playerData, SettingsView settings, DebugMenu debugMenu, Camera mainCamera,
        CameraController? cameras = null)
    {
        Node root = canvas.Node;

        RectTransform settingsRect = UiKit.Element("Settings", root, new Vec2(0f, 1f), new Vec2(100f, TopRowY), new Vec2(120f, 120f));
        UiKit.Panel(settingsRect, Orange, cornerRadius: 60f).ShadowColor = OrangeDeep;
        UiKit.Icon(UiKit.Element("Gear", settingsRect.Node, new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(80f, 80f)), UiIcon.Gear, Rgba.White);
        Button settingsButton = UiKit.Button(settingsRect);

        RectTransform levelPill = UiKit.Element("Level", root, new Vec2(0.5f, 1f), new Vec2(0f, TopRowY), new Vec2(300f, 100f));
        Quiet(UiKit.Panel(levelPill, PillColour, cornerRadius: 50f));
        Label level = Quiet(UiKit.Text(UiKit.Element("LevelText", levelPill.Node, new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(270f, 72f)),
            "Level 1", 58f, Rgba.White, outline: 5f));

        RectTransform cashPill = UiKit.Element("Cash", root, new Vec2(1f, 1f), new Vec2(1f, 0.5f), new Vec2(-40f, TopRowY), new Vec2(300f, 100f));
        Quiet(UiKit.Panel(cashPill, PillColour, cornerRadius: 50f));
        RectTransform cashIcon = UiKit.Element("CashIcon", cashPill.Node, new Vec2(0f, 0.5f), new Vec2(50f, 0f), new Vec2(80f, 80f));
        UiKit.Icon(cashIcon, UiIcon.Coin, Rgba.White);
        Label cash = Quiet(UiKit.Text(UiKit.Element("CashText", cashPill.Node, new Vec2(0.5f, 0.5f), new Vec2(36f, 0f), new Vec2(190f, 72f)),
            "0", 58f, Rgba.White, outline: 5f));

        // The bar is 460 wide; its fill grows from 30 in from the left up to 400 wide, ending 30 short of the right.
        RectTransform bar = UiKit.Element("Progress", root, new Vec2(0.5f, 1f), new Vec2(0f, SecondRowY), new Vec2(460f, 60f));
        Quiet(UiKit.Panel(bar, PillColour, cornerRadius: 30f));
        RectTransform fill = UiKit.Element("Filler", bar.Node, new Vec2(0f, 0.5f), new Vec2(0f, 0.5f), new Vec2(30f, 0f), new Vec2(0f, 36f));
        Quiet(UiKit.Panel(fill, BarFill, cornerRadius: 18f));
        // Anchored at the bar's centre, so its x runs -200 to 200 with the end of the fill.
        RectTransform rider = UiKit.Element("CashIconFiller", bar.Node, new Vec2(0.5f, 0.5f), new Vec2(-200f, 0f), new Vec2(84f, 84f));
        UiKit.Icon(rider, UiIcon.Coin, Rgba.White);

        RectTransform piggy = UiKit.Element("Piggy", root, new Vec2(1f, 1f), new Vec2(1f, 0.5f), PiggyPosition, PiggySize);
        Quiet(UiKit.Panel(piggy, Piggy, cornerRadius: 42f)).ShadowColor = PiggyDeep;
        UiKit.Icon(UiKit.Element("PiggyCoin", piggy.Node, new Vec2(0f, 0.5f), new Vec2(42f, 0f), new Vec2(64f, 64f)), UiIcon.Coin, Rgba.White);
        Label piggyText = Quiet(UiKit.Text(UiKit.Element("PiggyText", piggy.Node, new Vec2(0.5f, 0.5f), new Vec2(30f, 0f), new Vec2(140f, 64f)),
            "0", 52f, Rgba.White, outline: 5f));

        RectTransform fullText = BuildFullText(root, cameras);

        HudView hud = canvas.SceneObject.AddComponent<HudView>(h =>
        {
            h._barFiller = fill;
            h._cashIconFiller = rider;
            h._fullText = fullText;
            h._piggy = piggy;
            h._cashText = cash;
            h._levelText = level;
            h._piggyText = piggyText;
            h._cashIcon = cashIcon;
            h._settingsBtn = settingsButton;
            h._playerData = playerData;
            h._debugMenu = debugMenu;
            h._settingsView = settings;
        });

        BuildDebugButtons(root, hud);
        BuildFloaters(engine, canvas, mainCamera);
        return hud;
    }

    private static RectTransform BuildFullText(Node root, CameraController? cameras)
    {
        // The holder carries the place, the message itself its pop and pulse.
        RectTransform place = UiKit.Element("FullTextPlace", root, new Vec2(0.5f, 0.5f), FullTextFollowPosition, FullTextSize);
        if (cameras != null)
        {
            place.SceneObject.AddComponent<FullTextPlace>(p =>
            {
                p._cameraController = cameras;
                p._followPosition = FullTextFollowPosition;
                p._buildPosition = FullTextBuildPosition;
                p._buildScale = FullTextBuildScale;
            });
        }
        // On a solid ribbon, so it reads over any street.
        RectTransform full = UiKit.Element("FullText", place.Node, new Vec2(0.5f, 0.5f), Vec2.Zero, FullTextSize);
        Image ribbon = Quiet(UiKit.Panel(full, Orange, cornerRadius: 60f));
        ribbon.ShadowColor = OrangeDeep;
        ribbon.ShadowOffset = new Vec2(0f, -14f);
        Quiet(UiKit.Text(UiKit.Element("Title", full.Node, new Vec2(0.5f, 0.5f), new Vec2(0f, 28f), new Vec2(760f, 96f)),
            "Dozer full!", 92f, Rgba.White, outline: 8f));
        Quiet(UiKit.Text(UiKit.Element("Hint", full.Node, new Vec2(0.5f, 0.5f), new Vec2(0f, -52f), new Vec2(760f, 56f)),
            "Drop the bricks off at their area", 46f, Rgba.White, outline: 5f));
        full.SceneObject.SetActive(false);
        return full;
    }

    private static void BuildDebugButtons(Node root, HudView hud)
    {
        // Under the settings button, shown only once debug is unlocked in the settings panel.
        RectTransform holder = UiKit.Element("Debug", root, new Vec2(0f, 1f), new Vec2(0f, 1f), new Vec2(40f, -180f), new Vec2(200f, 260f));
        SceneObject group = UiKit.Fill("Buttons", holder.Node).SceneObject;
        SmallButton(group.Node, "Skip", "Skip", new Vec2(0f, -60f)).OnClick.AddListener(hud.CompleteLevel);
        SmallButton(group.Node, "Panel", "Debug", new Vec2(0f, -180f)).OnClick.AddListener(hud.ShowDebugPanel);
        group.SetActive(false);
        holder.SceneObject.AddComponent<DebugButtons>(d => d._group = group);
    }

    private static Button SmallButton(Node parent, string name, string text, Vec2 position)
    {
        RectTransform rect = UiKit.Element(name, parent, new Vec2(0.5f, 1f), position, new Vec2(200f, 100f));
        UiKit.Panel(rect, UiKit.Ink, cornerRadius: 30f).ShadowColor = UiKit.Shadow;
        Quiet(UiKit.Text(UiKit.Element("Text", rect.Node, new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(180f, 60f)), text, 48f, Rgba.White));
        return UiKit.Button(rect);
    }

    private static void BuildFloaters(Engine engine, Canvas canvas, Camera mainCamera)
    {
        // Drawn over the top strip, so markers land on the piggy pill rather than behind it.
        RectTransform container = UiKit.Fill("Floaters", canvas.Node);
        RectTransform landing = UiKit.Element("PiggyLanding", container.Node, new Vec2(1f, 1f), PiggyCoin, Vec2.Zero);
        canvas.SceneObject.AddComponent<FloaterBricks>(f =>
        {
            f._camUI = mainCamera;
            f._cashPrefab = engine.Content.LoadTemplate("FloaterBrick");
            f._container = container;
            f.canvasRect = canvas.RectTransform;
            f._offsetPos = BrickMarkerOffset;
            f._finalPos = landing;
        });
        canvas.SceneObject.AddComponent<FloaterCash>(f =>
        {
            f._camUI = mainCamera;
            f._cashPrefab = engine.Content.LoadTemplate("FloaterCash");
            f._container = container;
            f.canvasRect = canvas.RectTransform;
            f._offsetPos = CashMarkerOffset;
            f._finalPos = landing;
        });
    }

    /// <summary>Lets presses through: the HUD sits over the main menu, whose tap-to-start must still hear them.</summary>
    private static T Quiet<T>(T graphic) where T : Graphic
    {
        graphic.RaycastTarget = false;
        return graphic;
    }
}
