/*
 * Builds a full canvas of sample controls in one pass, from the backdrop through the HUD strip and
 * settings card to the joystick. Small helpers make each kind of control: they create a rectangle
 * with UiKit.Element, give it an Image or Label and, where needed, the interactive component.
 * Later siblings draw over earlier ones, so the order of creation is also the order of layers.
 * Build keeps the references that change at run time and hands them to UiTestScreenDriver at the
 * end, when all of them exist.
 */
using BrickHaul.Game.Ui;
using BrickHaul.Platform;

namespace BrickHaul.Game.Scenes;

/// <summary>
/// A screen of every UI control in the game's style (`--scene uitest`): a settings card with labels,
/// toggles, a slider and buttons, a HUD strip with counters and a progress bar, and the joystick.
/// </summary>
public static class UiTestScene
{
    private static readonly Rgba Sky = Hex("#5EC8F8");
    private static readonly Rgba Navy = Hex("#22305A");
    private static readonly Rgba Ink = Hex("#3A4A6B");
    private static readonly Rgba Orange = Hex("#FF8A3D");
    /// <summary>
    /// The Dark colours belong to the plain ones of the same name: they form the lip under a button
    /// or ribbon and the outline of its caption.
    /// </summary>
    private static readonly Rgba OrangeDark = Hex("#D2601F");
    private static readonly Rgba Green = Hex("#58CC5A");
    private static readonly Rgba GreenDark = Hex("#2F8F3A");
    private static readonly Rgba Blue = Hex("#3D8BFF");
    private static readonly Rgba BlueDark = Hex("#245FC4");
    private static readonly Rgba Track = Hex("#E3E9F3");
    private static readonly Rgba Off = Hex("#C9D2E0");
    private static readonly Rgba[] BrickColours = [Hex("#3D8BFF"), Hex("#FF6FB5"), Hex("#5BD16B"), Hex("#FFD23F"), Hex("#FF5A4E")];

    public static void Build(Engine engine)
    {
        SceneObject canvasObj = SceneObject.Create(engine, "Canvas");
        canvasObj.AddComponent<Canvas>();
        Node canvas = canvasObj.Node;

        // Backdrop: sky and a few soft bubbles.
        RectTransform sky = UiKit.Element("Sky", canvas, Center, Center, Vec2.Zero, Vec2.Zero);
        // The rectangle is created with no size; stretching it ties it to the canvas edges, so it
        // covers any screen shape.
        sky.Stretch();
        sky.SceneObject.AddComponent<Image>(i =>
        {
            i.Color = Sky;
            i.RaycastTarget = false;
        });
        // The anchors are fractions of the canvas, so the bubbles keep their relative places on
        // other screen shapes while their diameters stay fixed.
        Bubble(canvas, new Vec2(0.1f, 0.82f), 420f);
        Bubble(canvas, new Vec2(0.92f, 0.58f), 300f);
        Bubble(canvas, new Vec2(0.15f, 0.3f), 220f);

        // HUD strip: level and cash pills at the top corners, the level progress bar between them.
        RectTransform levelPill = Pill(canvas, "LevelPill", new Vec2(0f, 1f), new Vec2(0f, 1f), new Vec2(40f, -60f), new Vec2(300f, 110f));
        Label levelText = Text(levelPill.Node, "LevelText", "Level 12", 54f, Rgba.White, Navy, 5f);
        RectTransform cashPill = Pill(canvas, "CashPill", new Vec2(1f, 1f), new Vec2(1f, 1f), new Vec2(-40f, -60f), new Vec2(290f, 110f));
        Icon(cashPill.Node, "CashIcon", UiIcon.Coin, new Vec2(0f, 0.5f), new Vec2(-30f, 0f), 120f, Rgba.White);
        Label cashText = Text(cashPill.Node, "CashText", "0", 58f, Rgba.White, Navy, 5f);
        cashText.RectTransform.Stretch();
        // On a stretched rectangle the size is relative to the parent, so the label is 290 - 90 =
        // 200 wide. Shifted by 35, it spans 80 to 280 of the pill and stays clear of the coin,
        // which reaches 30 into it.
        cashText.RectTransform.SizeDelta = new Vec2(-90f, 0f);
        cashText.RectTransform.AnchoredPosition = new Vec2(35f, 0f);

        // High enough that the star riding on the fill stays clear of the card's ribbon below.
        RectTransform bar = UiKit.Element("ProgressBar", canvas, new Vec2(0.5f, 1f), new Vec2(0.5f, 1f), new Vec2(0f, -200f), new Vec2(440f, 56f));
        bar.SceneObject.AddComponent<Image>(i =>
        {
            i.Color = Navy.WithAlpha(0.55f);
            i.CornerRadius = 28f;
        });
        // Starts with zero width and is pinned by its left edge, so a growing width extends it to
        // the right only. The inset of 20 at both ends of the 440 wide bar leaves 400 for a full
        // fill.
        RectTransform barFill = UiKit.Element("Filler", bar.Node, new Vec2(0f, 0.5f), new Vec2(0f, 0.5f), new Vec2(20f, 0f), new Vec2(0f, 32f));
        barFill.SceneObject.AddComponent<Image>(i =>
        {
            i.Color = Hex("#7CE35B");
            i.CornerRadius = 16f;
        });
        // The star is placed from the bar's centre, and -200 is the left end of the fill: -220 for
        // the bar's edge plus the inset of 20.
        RectTransform barIcon = Icon(bar.Node, "BarIcon", UiIcon.Star, Center, new Vec2(-200f, 0f), 90f, Hex("#FFD23F"));

        // The settings card.
        RectTransform card = UiKit.Element("Card", canvas, Center, Center, new Vec2(0f, 60f), new Vec2(900f, 1080f));
        card.SceneObject.AddComponent<Image>(i =>
        {
            i.Color = Rgba.White;
            i.CornerRadius = 64f;
            i.ShadowColor = Navy.WithAlpha(0.3f);
            i.ShadowOffset = new Vec2(0f, -20f);
        });
        // Centred on the card's top edge, so half of its 140 height stands above the card.
        RectTransform ribbon = UiKit.Element("Ribbon", card.Node, new Vec2(0.5f, 1f), Center, Vec2.Zero, new Vec2(620f, 140f));
        ribbon.SceneObject.AddComponent<Image>(i =>
        {
            i.Color = Orange;
            i.CornerRadius = 44f;
            i.ShadowColor = OrangeDark;
            i.ShadowOffset = new Vec2(0f, -12f);
        });
        Text(ribbon.Node, "Title", "SETTINGS", 76f, Rgba.White, OrangeDark, 7f);

        // The rows are 130 apart. Labels are placed by their left edge, 80 in from the card's
        // side, while switches are placed by their centre.
        Label soundText = RowLabel(card.Node, "SoundText", "Sound", new Vec2(-370f, 360f));
        Toggle sound = Switch(card.Node, "SoundToggle", new Vec2(290f, 360f), isOn: true);
        RowLabel(card.Node, "VibrationText", "Vibration", new Vec2(-370f, 230f));
        Switch(card.Node, "VibrationToggle", new Vec2(290f, 230f), isOn: false);

        // The 7 has to match the value LevelSlider starts with, because that value is set without
        // a change notice that could refresh this text.
        Label levelValue = RowLabel(card.Node, "LevelValue", "Level :7", new Vec2(-370f, 100f));
        Slider slider = LevelSlider(card.Node, new Vec2(0f, 10f));

        for (int i = 0; i < BrickColours.Length; i++)
        {
            // Five icons 150 apart run from -300 to 300, which centres the row on the card and
            // leaves gaps of 30.
            Icon(card.Node, "Brick" + i, UiIcon.Brick, Center, new Vec2(-300f + i * 150f, -120f), 120f, BrickColours[i]);
        }

        Button play = FancyButton(card.Node, "PlayButton", "PLAY", new Vec2(0f, -275f), new Vec2(560f, 150f), Green, GreenDark, 84f);
        Button upgrade = FancyButton(card.Node, "UpgradeButton", "Upgrade", new Vec2(-150f, -445f), new Vec2(380f, 110f), Blue, BlueDark, 52f);
        // Moves the caption right to make room for the arrow. The lookup relies on FancyButton
        // naming its label "Text" and making one only for a non-empty caption; with an empty one,
        // this line would throw.
        upgrade.Node.Find("Text")!.Rect!.AnchoredPosition = new Vec2(40f, 0f);
        Icon(upgrade.Node, "Arrow", UiIcon.Arrow, new Vec2(0f, 0.5f), new Vec2(62f, 4f), 64f, Rgba.White);
        // The empty caption means that no label is made, so the font size of 1 has no effect and
        // the icon added next is the button's face.
        Button gear = FancyButton(card.Node, "GearButton", "", new Vec2(170f, -445f), new Vec2(110f, 110f), Orange, OrangeDark, 1f);
        Icon(gear.Node, "Gear", UiIcon.Gear, Center, Vec2.Zero, 76f, Rgba.White);
        Button close = FancyButton(card.Node, "CloseButton", "", new Vec2(300f, -445f), new Vec2(110f, 110f), Hex("#FF5A4E"), Hex("#C23A30"), 1f);
        Icon(close.Node, "Cross", UiIcon.Cross, Center, Vec2.Zero, 64f, Rgba.White);
        upgrade.Interactable = false; // shows the dimmed look of a button that cannot be pressed

        // The joystick, fixed at the bottom centre, and a readout of its vector.
        RectTransform stick = UiKit.Element("Joystick", canvas, new Vec2(0.5f, 0f), new Vec2(0.5f, 0f), new Vec2(0f, 50f), new Vec2(320f, 320f));
        stick.SceneObject.AddComponent<Image>(i =>
        {
            i.Color = Rgba.White.WithAlpha(0.28f);
            // Half of the 320 side, which turns the square into a circle; the knob does the same
            // with 75 of 150.
            i.CornerRadius = 160f;
            i.BorderWidth = 8f;
            i.BorderColor = Rgba.White.WithAlpha(0.7f);
        });
        // A child of the ring, so its position is measured from the ring's centre and zero is the
        // rest position.
        RectTransform knob = UiKit.Element("Knob", stick.Node, Center, Center, Vec2.Zero, new Vec2(150f, 150f));
        knob.SceneObject.AddComponent<Image>(i =>
        {
            i.Color = Rgba.White;
            i.CornerRadius = 75f;
            i.ShadowColor = Navy.WithAlpha(0.3f);
            i.ShadowOffset = new Vec2(0f, -10f);
        });
        Joystick joystick = stick.SceneObject.AddComponent<Joystick>(j =>
        {
            j.Knob = knob;
            j.Range = 100f;
        });
        Label readout = Text(canvas, "Readout", "Drag the stick or use WASD", 42f, Rgba.White, Navy, 4f);
        // Text makes a label that fills its parent, here the whole canvas, so it is placed anew as
        // a strip. Its lower edge at 390 is 20 above the joystick's top at 50 + 320 = 370.
        readout.RectTransform.Place(new Vec2(0.5f, 0f), new Vec2(0.5f, 0f), new Vec2(0f, 390f), new Vec2(900f, 60f));

        canvasObj.AddComponent<UiTestScreenDriver>(d =>
        {
            d.CashText = cashText;
            d.LevelText = levelText;
            d.BarFill = barFill;
            d.BarIcon = barIcon;
            d.Slider = slider;
            d.LevelValue = levelValue;
            d.Joystick = joystick;
            d.Readout = readout;
            d.Play = play;
            d.Sound = sound;
            d.SoundText = soundText;
        });
        _ = close;
    }

    /// <summary>
    /// Serves as both anchor and pivot, in which case a position is the offset between the two
    /// centres.
    /// </summary>
    private static readonly Vec2 Center = new(0.5f, 0.5f);

    /// <summary>
    /// Used by the static colour fields as well as inside Build, so a bad literal in a field stops
    /// the class from initialising, while one in Build throws from there.
    /// </summary>
    private static Rgba Hex(string hex) => Rgba.TryParseHex(hex, out Rgba c) ? c : throw new ArgumentException(hex);

    private static void Bubble(Node parent, Vec2 anchor, float size)
    {
        RectTransform rt = UiKit.Element("Bubble", parent, anchor, Center, Vec2.Zero, new Vec2(size, size));
        rt.SceneObject.AddComponent<Image>(i =>
        {
            i.Color = Rgba.White.WithAlpha(0.14f);
            i.CornerRadius = size * 0.5f;
            // Decoration must not take presses meant for the controls.
            i.RaycastTarget = false;
        });
    }

    private static RectTransform Pill(Node parent, string name, Vec2 anchor, Vec2 pivot, Vec2 position, Vec2 size)
    {
        RectTransform rt = UiKit.Element(name, parent, anchor, pivot, position, size);
        rt.SceneObject.AddComponent<Image>(i =>
        {
            i.Color = Navy.WithAlpha(0.55f);
            // Half the height gives fully round ends at any pill size.
            i.CornerRadius = size.Y * 0.5f;
        });
        return rt;
    }

    private static Label Text(Node parent, string name, string text, float size, Rgba colour, Rgba outline, float outlineWidth)
    {
        RectTransform rt = UiKit.Element(name, parent, Center, Center, Vec2.Zero, Vec2.Zero);
        // The label takes its area from the parent, so a caption follows the size of its button or
        // pill, and ShrinkToFit works against that area. Callers that need another area change the
        // rectangle afterwards.
        rt.Stretch();
        return rt.SceneObject.AddComponent<Label>(l =>
        {
            l.Text = text;
            l.FontSize = size;
            l.Color = colour;
            l.OutlineColor = outline;
            l.OutlineWidth = outlineWidth;
            l.ShrinkToFit = true;
        });
    }

    private static Label RowLabel(Node parent, string name, string text, Vec2 position)
    {
        // The pivot on the left edge lets labels of different lengths start at the same X. From
        // -370 the 480 width ends at 110, short of the switches, which begin at 200.
        RectTransform rt = UiKit.Element(name, parent, Center, new Vec2(0f, 0.5f), position, new Vec2(480f, 90f));
        return rt.SceneObject.AddComponent<Label>(l =>
        {
            l.Text = text;
            l.FontSize = 60f;
            l.Color = Ink;
            l.Alignment = TextAlignment.Left;
        });
    }

    private static RectTransform Icon(Node parent, string name, UiIcon icon, Vec2 anchor, Vec2 position, float size, Rgba colour)
    {
        RectTransform rt = UiKit.Element(name, parent, anchor, Center, position, new Vec2(size, size));
        rt.SceneObject.AddComponent<Image>(i =>
        {
            i.Icon = icon;
            i.Color = colour;
            i.RaycastTarget = false;
        });
        return rt;
    }

    private static Toggle Switch(Node parent, string name, Vec2 position, bool isOn)
    {
        RectTransform track = UiKit.Element(name, parent, Center, Center, position, new Vec2(180f, 96f));
        // No colour is set here, since the toggle below is given this image together with its on
        // and off colours.
        Image background = track.SceneObject.AddComponent<Image>(i => i.CornerRadius = 48f);
        RectTransform handle = UiKit.Element("Handle", track.Node, Center, Center, Vec2.Zero, new Vec2(76f, 76f));
        handle.SceneObject.AddComponent<Image>(i =>
        {
            i.Color = Rgba.White;
            i.CornerRadius = 38f;
            i.ShadowColor = Navy.WithAlpha(0.25f);
            i.ShadowOffset = new Vec2(0f, -5f);
            // The handle lets presses through to the track, which carries the Toggle.
            i.RaycastTarget = false;
        });
        Toggle toggle = track.SceneObject.AddComponent<Toggle>(t =>
        {
            t.Background = background;
            t.OnColor = Green;
            t.OffColor = Off;
            t.Handle = handle;
            // The track is 180 wide and the handle 76, so 104 is free; keeping the same margin of
            // 10 that the handle has above and below leaves 84 of travel.
            t.HandleTravel = 84f;
        });
        // Set after the background and handle are assigned, and without notice, so that building
        // the screen does not count as a user's change.
        toggle.SetIsOnWithoutNotify(isOn);
        return toggle;
    }

    private static Slider LevelSlider(Node parent, Vec2 position)
    {
        RectTransform track = UiKit.Element("LevelSlider", parent, Center, Center, position, new Vec2(700f, 80f));
        track.SceneObject.AddComponent<Image>(i =>
        {
            // The image has to stay although it is invisible, as it is what receives the press.
            i.Color = Rgba.Clear; // the whole height takes presses; the visible track is thinner
        });
        RectTransform line = UiKit.Element("Track", track.Node, Center, Center, Vec2.Zero, new Vec2(0f, 28f));
        // Splitting the anchors to the left and right edges makes the width relative to the track,
        // so the 0 in the size above means full width, not none.
        line.AnchorMin = new Vec2(0f, 0.5f);
        line.AnchorMax = new Vec2(1f, 0.5f);
        line.SceneObject.AddComponent<Image>(i =>
        {
            i.Color = Track;
            i.CornerRadius = 14f;
            i.RaycastTarget = false;
        });
        RectTransform fill = UiKit.Element("Fill", track.Node, new Vec2(0f, 0.5f), Center, Vec2.Zero, new Vec2(0f, 28f));
        // With the pivot on the left the fill begins at the track's edge and widens to the right.
        // The handle below keeps its centre pivot, so that its middle marks the value.
        fill.Pivot = new Vec2(0f, 0.5f);
        fill.SceneObject.AddComponent<Image>(i =>
        {
            i.Color = Blue;
            i.CornerRadius = 14f;
            i.RaycastTarget = false;
        });
        RectTransform handle = UiKit.Element("Handle", track.Node, new Vec2(0f, 0.5f), Center, Vec2.Zero, new Vec2(72f, 72f));
        handle.SceneObject.AddComponent<Image>(i =>
        {
            i.Color = Rgba.White;
            i.CornerRadius = 36f;
            i.BorderWidth = 9f;
            i.BorderColor = Blue;
            i.RaycastTarget = false;
        });
        Slider slider = track.SceneObject.AddComponent<Slider>(s =>
        {
            s.SetRange(1f, 20f);
            s.WholeNumbers = true;
            s.Fill = fill;
            s.Handle = handle;
        });
        // Comes after the range and the fill and handle are set, so the value is taken within 1 to
        // 20 and has parts to show it. It lies 6/19 of the way along, a little under a third.
        slider.SetValueWithoutNotify(7f);
        return slider;
    }

    private static Button FancyButton(Node parent, string name, string text, Vec2 position, Vec2 size, Rgba colour, Rgba lip, float fontSize)
    {
        RectTransform rt = UiKit.Element(name, parent, Center, Center, position, size);
        rt.SceneObject.AddComponent<Image>(i =>
        {
            i.Color = colour;
            // The cap keeps the radius from exceeding half the height. Heights of 150 and 110 both
            // get 44; only buttons lower than 88 would get less.
            i.CornerRadius = MathF.Min(44f, size.Y * 0.5f);
            i.ShadowColor = lip;
            // A solid shadow straight below reads as the button's thickness, in the same colour as
            // the caption's outline.
            i.ShadowOffset = new Vec2(0f, -14f);
        });
        if (text.Length > 0) Text(rt.Node, "Text", text, fontSize, Rgba.White, lip, 6f);
        return rt.SceneObject.AddComponent<Button>();
    }
}
