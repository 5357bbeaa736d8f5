using BrickHaul.Game.Boosters;
using BrickHaul.Game.Core;
using BrickHaul.Game.Dozer;
using BrickHaul.Game.Ui;
using BrickHaul.Platform;

namespace BrickHaul.Game.Scenes;

/// <summary>Builds the reward screen of the level scene and the confetti the dozer fires when the level is won.</summary>
internal static class RewardScreen
{
    // The panel's card is 700 wide and grows to 800 high about the panel's centre; the banner rises to its top edge.
    private const float CardWidth = 700f;
    private const float PanelY = 60f;
    private const float RowWidth = 600f;
    private const float RowHeight = 104f;

    private static readonly Rgba Dim = new(0.04f, 0.09f, 0.22f, 0.45f);
    private static readonly Rgba RowTint = Rgba.FromBytes(236, 243, 255);
    private static readonly Rgba Piggy = Rgba.FromBytes(244, 114, 170);
    private static readonly Rgba Brick = Rgba.FromBytes(232, 96, 60);
    private static readonly Rgba Ribbon = Rgba.FromBytes(236, 84, 120);
    private static readonly Rgba RibbonDeep = Rgba.FromBytes(184, 44, 88);

    // The bricks' own colours, with the coins' gold and white paper.
    private static readonly Rgba[] ConfettiColours =
    {
        LinearLight.ToDisplay(GameConstants.GetBrickColor(BrickType.Blue)), LinearLight.ToDisplay(GameConstants.GetBrickColor(BrickType.Pink)),
        LinearLight.ToDisplay(GameConstants.GetBrickColor(BrickType.Green)), LinearLight.ToDisplay(GameConstants.GetBrickColor(BrickType.Yellow)),
        UiKit.Sun, Rgba.White,
    };

    public static LevelCompleteView Build(Node canvas, HudView hudView, PlayerData playerData, CashBooster cashBooster)
    {
        RectTransform root = UiKit.Fill("LevelComplete", canvas);

        // The whole screen takes the continue tap; the dim also keeps presses off the joystick underneath.
        // No press feedback: a shrinking dim would flash the level's edges at every press.
        RectTransform dim = UiKit.Fill("Dim", root.Node);
        UiKit.Panel(dim, Dim);
        Button continueBtn = dim.SceneObject.AddComponent<Button>(b => b.PressedScale = 1f);

        // Over the dim but under the card and the caption, so the paper never hides a figure.
        RectTransform confettiRect = UiKit.Fill("Confetti", root.Node);
        ScreenConfetti confetti = confettiRect.SceneObject.AddComponent<ScreenConfetti>(c =>
        {
            c._colors = ConfettiColours;
            // More paper than in front of the card, since the card now hides a third of it.
            c._pieceCount = 180;
        });

        RectTransform container = UiKit.Element("Panel", root.Node, new Vec2(0.5f, 0.5f), new Vec2(0f, PanelY), new Vec2(CardWidth, 800f));
        RectTransform background = UiKit.Element("Background", container.Node, new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(CardWidth, 800f));
        Image card = UiKit.Panel(background, UiKit.Card, cornerRadius: 56f, shadow: true);
        card.BorderWidth = 10f;
        card.BorderColor = UiKit.Sun;
        card.RaycastTarget = false;

        RectTransform earned = UiKit.Element("YouHaveEarned", container.Node, new Vec2(0.5f, 0.5f), new Vec2(0f, 240f), new Vec2(560f, 70f));
        NoPress(UiKit.Text(earned, "YOU HAVE EARNED", 54f, UiKit.Ink));

        (RectTransform cashRow, Label cashTxt, _) = Row(container.Node, "RewardRow", 130f, "REWARD", UiIcon.Brick, Brick, Brick, RowTint);
        (RectTransform piggyRow, Label piggyTxt, _) = Row(container.Node, "PiggyRow", 10f, "PIGGY", UiIcon.Coin, Rgba.White, Piggy, RowTint);
        (RectTransform bonusRow, Label bonusTxt, _) = Row(container.Node, "BonusRow", -110f, "CASH BOOST", UiIcon.Arrow, UiKit.Go, UiKit.Go, RowTint);
        (RectTransform totalRow, Label totalTxt, RectTransform totalIcon) = Row(container.Node, "TotalRow", -270f, "TOTAL", UiIcon.Coin, Rgba.White, UiKit.SunDeep, UiKit.Sun.WithAlpha(0.35f));

        // A rule between the three parts and their sum.
        RectTransform rule = UiKit.Element("Rule", container.Node, new Vec2(0.5f, 0.5f), new Vec2(0f, -190f), new Vec2(RowWidth - 60f, 6f));
        UiKit.Panel(rule, UiKit.CardShade, cornerRadius: 3f).RaycastTarget = false;

        // Drawn after the rows, so the ribbon lies over the card's top edge.
        RectTransform banner = Banner(container.Node);

        // A green pill like a button, though a tap anywhere continues.
        RectTransform tap = UiKit.Element("TapToContinue", root.Node, new Vec2(0.5f, 0.5f), new Vec2(0f, PanelY - 510f), new Vec2(640f, 128f));
        Image pill = UiKit.Panel(tap, UiKit.Go, cornerRadius: 64f, shadow: true);
        pill.RaycastTarget = false;
        NoPress(UiKit.Text(UiKit.Element("Caption", tap.Node, new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(580f, 90f)),
            "TAP TO CONTINUE", 64f, Rgba.White, outline: 4f));

        LevelCompleteView view = root.SceneObject.AddComponent<LevelCompleteView>(v =>
        {
            v._hudView = hudView;
            v._cashRow = cashRow;
            v._bonusRow = bonusRow;
            v._piggygRow = piggyRow;
            v._totalRow = totalRow;
            v._container = container;
            v._background = background;
            v._banner = banner;
            v._cashTxt = cashTxt;
            v._bonusTxt = bonusTxt;
            v._piggyTxt = piggyTxt;
            v._totalTxt = totalTxt;
            v._cashIconTotal = totalIcon;
            v._youhaveEarned = earned;
            v._tapToContinue = tap;
            v._particleSystem = confetti;
            v._continueBtn = continueBtn;
            v._playerData = playerData;
            v._cashBooster = cashBooster;
        });
        root.SceneObject.SetActive(false);
        return view;
    }

    /// <summary>A burst of paper over the dozer, inactive until the level is won.</summary>
    public static BDozerConfetti AddDozerConfetti(SceneObject dozer)
    {
        SceneObject effect = SceneObject.Create("Confetti", dozer.Node);
        effect.Node.LocalPosition = new Vec3(0f, 2.2f, 0f);
        // The cone opens along local +Z; tipped up, the paper shoots into the sky and rains back down.
        effect.Node.LocalRotation = Quat.Euler(-90f, 0f, 0f);
        effect.AddComponent<ParticleSystem>(p =>
        {
            p.PlayOnAwake = true;
            p.Looping = false;
            p.Duration = 2.5f;
            p.BurstCount = 90;
            p.RateOverTime = 36f;
            p.MaxParticles = 260;
            p.StartLifetime = 2.6f;
            p.StartSpeed = 10f;
            p.StartSize = 0.18f;
            p.StartSpin = 540f;
            p.ConeAngle = 38f;
            p.Radius = 0.6f;
            p.Gravity = new Vec3(0f, -7f, 0f);
            p.StartColors = ConfettiColours;
            p.ColorOverLifeStart = Rgba.White;
            p.ColorOverLifeEnd = new Rgba(1f, 1f, 1f, 0f);
            p.Mesh = PrimitiveShape.Box;
        });
        effect.SetActive(false);
        return dozer.AddComponent<BDozerConfetti>(c => c._confetti = effect);
    }

    /// <summary>A row of the card: an icon on a tinted badge, a caption and the number that counts up.</summary>
    private static (RectTransform Row, Label Number, RectTransform Icon) Row(Node parent, string name, float y, string caption, UiIcon icon, Rgba iconTint,
        Rgba badgeTint, Rgba fill)
    {
        RectTransform row = UiKit.Element(name, parent, new Vec2(0.5f, 0.5f), new Vec2(0f, y), new Vec2(RowWidth, RowHeight));
        UiKit.Panel(row, fill, cornerRadius: RowHeight * 0.5f).RaycastTarget = false;

        RectTransform badge = UiKit.Element("Badge", row.Node, new Vec2(0f, 0.5f), new Vec2(58f, 0f), new Vec2(88f, 88f));
        UiKit.Panel(badge, badgeTint.WithAlpha(0.25f), cornerRadius: 44f).RaycastTarget = false;
        RectTransform iconRect = UiKit.Element("Icon", badge.Node, new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(66f, 66f));
        UiKit.Icon(iconRect, icon, iconTint);

        RectTransform captionRect = UiKit.Element("Caption", row.Node, new Vec2(0f, 0.5f), new Vec2(0f, 0.5f), new Vec2(118f, 0f), new Vec2(260f, 60f));
        NoPress(UiKit.Text(captionRect, caption, 44f, UiKit.Ink, alignment: TextAlignment.Left));

        RectTransform numberRect = UiKit.Element("Number", row.Node, new Vec2(1f, 0.5f), new Vec2(1f, 0.5f), new Vec2(-34f, 0f), new Vec2(210f, 72f));
        Label number = UiKit.Text(numberRect, "", 60f, UiKit.Sun, outline: 6f, alignment: TextAlignment.Right);
        NoPress(number);
        return (row, number, iconRect);
    }

    private static RectTransform Banner(Node parent)
    {
        // Starts at the panel's centre, under the card's middle, and rises to sit across its top edge.
        RectTransform banner = UiKit.Element("Banner", parent, new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(820f, 150f));
        RectTransform shade = UiKit.Element("Shade", banner.Node, new Vec2(0.5f, 0.5f), new Vec2(0f, -14f), new Vec2(820f, 150f));
        UiKit.Panel(shade, RibbonDeep, cornerRadius: 40f).RaycastTarget = false;
        RectTransform face = UiKit.Element("Face", banner.Node, new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(820f, 150f));
        UiKit.Panel(face, Ribbon, cornerRadius: 40f).RaycastTarget = false;
        UiKit.Icon(UiKit.Element("StarLeft", banner.Node, new Vec2(0f, 0.5f), new Vec2(70f, 4f), new Vec2(88f, 88f)), UiIcon.Star, UiKit.Sun);
        UiKit.Icon(UiKit.Element("StarRight", banner.Node, new Vec2(1f, 0.5f), new Vec2(-70f, 4f), new Vec2(88f, 88f)), UiIcon.Star, UiKit.Sun);
        NoPress(UiKit.Text(UiKit.Element("Title", banner.Node, new Vec2(0.5f, 0.5f), new Vec2(0f, 4f), new Vec2(560f, 110f)),
            "LEVEL COMPLETE!", 80f, Rgba.White, outline: 7f));
        return banner;
    }

    private static void NoPress(Label label) => label.RaycastTarget = false;
}
