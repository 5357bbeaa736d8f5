using BrickHaul.Game.Boosters;
using BrickHaul.Game.Core;
using BrickHaul.Game.Ui;
using BrickHaul.Platform;

namespace BrickHaul.Game.Scenes;

/// <summary>Builds the main menu overlay of the level scene: the booster cards and tap-to-start.</summary>
internal static class MenuBuilder
{
    // How the four booster cards sit along the bottom of the screen, in canvas units.
    private const float CardWidth = 236f;
    private const float CardHeight = 330f;
    private const float CardSpacing = 252f;
    private const float CardRowY = 300f;

    // Below every canvas of the level scene: only a press no control takes starts play.
    private const int TapToStartSortOrder = -100;

    // The up-arrow rests at the card's top right and bounces 20 units above it.
    private static readonly Vec2 ArrowRest = new(-26f, -30f);

    private static readonly (string Name, UiIcon Icon, Rgba Tint)[] CardLooks =
    {
        ("CAPACITY", UiIcon.Brick, Rgba.FromBytes(66, 133, 244)),
        ("POWER", UiIcon.Star, Rgba.FromBytes(255, 120, 40)),
        ("DEBRIS", UiIcon.Gear, Rgba.FromBytes(150, 96, 220)),
        ("CASH", UiIcon.Coin, Rgba.FromBytes(255, 196, 40)),
    };

    public static MainMenuView Build(Node canvas, PlayerData playerData, IReadOnlyList<BaseBooster> boosters)
    {
        RectTransform menuRect = UiKit.Fill("MainMenu", canvas);
        SceneObject menu = menuRect.SceneObject;

        // The whole screen above the cards starts play; an invisible image catches the press. It lies on a
        // canvas of its own under every other one, the stick's among them, so a finger put down on the stick
        // drives from the first push, while the cards and the hint above it still draw over the stick.
        Canvas tapLayer = UiKit.Canvas("TapToStartLayer", TapToStartSortOrder, menu.Node);
        RectTransform tapRect = UiKit.Fill("TapToStart", tapLayer.Node);
        UiKit.Panel(tapRect, Rgba.Clear);
        Button tapButton = tapRect.SceneObject.AddComponent<Button>();

        RectTransform tapText = UiKit.Element("TapToStartText", menu.Node, new Vec2(0.5f, 0.5f), new Vec2(0f, 330f), new Vec2(900f, 120f));
        UiKit.Text(tapText, "TAP TO START", 96f, Rgba.White, outline: 9f);
        tapText.SceneObject.GetComponent<Label>()!.RaycastTarget = false;

        SceneObject container = UiKit.Element("Boosters", menu.Node, new Vec2(0.5f, 0f), new Vec2(0f, CardRowY), new Vec2(4 * CardSpacing, CardHeight)).SceneObject;
        var buttons = new List<BoosterMainMenuButton>();
        for (int i = 0; i < boosters.Count; i++)
        {
            float x = (i - (boosters.Count - 1) * 0.5f) * CardSpacing;
            buttons.Add(Card(container.Node, x, CardLooks[i % CardLooks.Length], playerData, boosters[i]));
        }

        AddDriveHint(menu.Node, container);

        return menu.AddComponent<MainMenuView>(v =>
        {
            v._buttons = buttons;
            v._tapToStartButton = tapButton;
            v._tapToStartText = tapText.Node;
            v._playerData = playerData;
            v._container = container;
        });
    }

    /// <summary>Where the cards would be on the first level: a finger sweeping over the stick, and a caption.</summary>
    private static void AddDriveHint(Node menu, SceneObject cards)
    {
        RectTransform root = UiKit.Fill("DriveHint", menu);
        RectTransform content = UiKit.Fill("Content", root.Node);
        // Over the stick, which sits 330 units up from the bottom.
        RectTransform finger = UiKit.Element("Finger", content.Node, new Vec2(0.5f, 0f), new Vec2(0f, 242f), new Vec2(150f, 220f));
        // A cartoon hand pointing down at the stick: a finger over a palm, each with a dark rim.
        HandPart(finger.Node, "Palm", new Vec2(18f, -48f), new Vec2(120f, 116f), 44f);
        HandPart(finger.Node, "Index", new Vec2(-22f, 42f), new Vec2(48f, 132f), 24f);
        HandPart(finger.Node, "Thumb", new Vec2(-56f, -34f), new Vec2(44f, 84f), 22f);
        RectTransform caption = UiKit.Element("Caption", content.Node, new Vec2(0.5f, 0f), new Vec2(0f, 96f), new Vec2(900f, 96f));
        UiKit.Text(caption, "DRAG TO DRIVE", 64f, Rgba.White, outline: 7f).RaycastTarget = false;
        root.SceneObject.AddComponent<DriveHint>(h =>
        {
            h._cards = cards;
            h._content = content.SceneObject;
            h._finger = finger;
        });
    }

    private static void HandPart(Node hand, string name, Vec2 at, Vec2 size, float radius)
    {
        const float rim = 7f;
        RectTransform edge = UiKit.Element(name + "Rim", hand, new Vec2(0.5f, 0.5f), at, size + new Vec2(2 * rim, 2 * rim));
        UiKit.Panel(edge, UiKit.Ink, cornerRadius: radius + rim, shadow: true).RaycastTarget = false;
        RectTransform fill = UiKit.Element(name, hand, new Vec2(0.5f, 0.5f), at, size);
        UiKit.Panel(fill, Rgba.White, cornerRadius: radius).RaycastTarget = false;
    }

    private static BoosterMainMenuButton Card(Node parent, float x, (string Name, UiIcon Icon, Rgba Tint) look, PlayerData playerData, BaseBooster booster)
    {
        RectTransform card = UiKit.Element("Booster_" + booster.Type, parent, new Vec2(0.5f, 0.5f), new Vec2(x, 0f), new Vec2(CardWidth, CardHeight));
        Image cardImage = UiKit.Panel(card, UiKit.Card, cornerRadius: 40f, shadow: true);
        Button button = UiKit.Button(card);

        RectTransform badge = UiKit.Element("IconBadge", card.Node, new Vec2(0.5f, 1f), new Vec2(0f, -86f), new Vec2(128f, 128f));
        UiKit.Panel(badge, look.Tint.WithAlpha(0.18f), cornerRadius: 64f).RaycastTarget = false;
        UiKit.Icon(UiKit.Element("Icon", badge.Node, new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(92f, 92f)), look.Icon, look.Tint);

        Label name = UiKit.Text(UiKit.Element("Name", card.Node, new Vec2(0.5f, 1f), new Vec2(0f, -180f), new Vec2(CardWidth - 20f, 44f)), look.Name, 36f, UiKit.Ink);
        name.RaycastTarget = false;
        Label level = UiKit.Text(UiKit.Element("Level", card.Node, new Vec2(0.5f, 1f), new Vec2(0f, -224f), new Vec2(CardWidth - 20f, 40f)), "", 34f, UiKit.Muted);
        level.RaycastTarget = false;

        RectTransform priceRect = UiKit.Element("Price", card.Node, new Vec2(0.5f, 0f), new Vec2(0f, 50f), new Vec2(196f, 72f));
        Image pill = UiKit.Panel(priceRect, UiKit.Go, cornerRadius: 36f);
        pill.RaycastTarget = false;
        UiKit.Icon(UiKit.Element("Coin", priceRect.Node, new Vec2(0f, 0.5f), new Vec2(40f, 0f), new Vec2(50f, 50f)), UiIcon.Coin, Rgba.White);
        Label price = UiKit.Text(UiKit.Element("PriceText", priceRect.Node, new Vec2(0.5f, 0.5f), new Vec2(22f, 0f), new Vec2(120f, 56f)), "0", 44f, Rgba.White, outline: 4f);
        price.RaycastTarget = false;

        RectTransform arrow = UiKit.Element("UpArrow", card.Node, new Vec2(1f, 1f), ArrowRest, new Vec2(84f, 84f));
        UiKit.Icon(arrow, UiIcon.Arrow, UiKit.Go);

        card.SceneObject.AddComponent<BoosterCardLook>(l =>
        {
            l._upArrow = arrow.Node;
            l._card = cardImage;
            l._pricePill = pill;
            l._affordable = UiKit.Go;
            l._unaffordable = UiKit.Muted;
            l._rim = UiKit.Sun;
        });
        return card.SceneObject.AddComponent<BoosterMainMenuButton>(b =>
        {
            b._playerData = playerData;
            b._boosterData = booster;
            b._button = button;
            b._upArrow = arrow.Node;
            b._levelText = level;
            b._priceText = price;
            b._priceContainer = priceRect.SceneObject;
        });
    }
}
