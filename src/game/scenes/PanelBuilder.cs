/*
 * Assembles two full-screen panels from UiKit elements and hands back the component that drives
 * each. Both builders work in the same order: lay out the visible controls through the shared
 * card, ribbon, row and button helpers, give the driving component its references, then connect
 * the controls' events to its methods. Both panels leave here inactive, so their callers hold the
 * returned SettingsView and DebugMenu to open them later. Nothing is kept between calls, and the
 * static fields are only colours and slider limits.
 */
using BrickHaul.Game.Core;
using BrickHaul.Game.Ui;
using BrickHaul.Platform;

namespace BrickHaul.Game.Scenes;

/// <summary>Builds the settings and debug panels of the level scene, each hidden until opened.</summary>
internal static class PanelBuilder
{
    private static readonly Rgba Backdrop = new(0.04f, 0.08f, 0.2f, 0.6f);
    /// <summary>
    /// Each Deep colour is the darker partner of the face colour above it, used as the shadow that
    /// shows as a lip under the ribbon or a button. GoDeep pairs with UiKit.Go.
    /// </summary>
    private static readonly Rgba Orange = Rgba.FromBytes(255, 138, 61);
    private static readonly Rgba OrangeDeep = Rgba.FromBytes(210, 96, 31);
    private static readonly Rgba GoDeep = Rgba.FromBytes(47, 143, 58);
    private static readonly Rgba Blue = Rgba.FromBytes(61, 139, 255);
    private static readonly Rgba BlueDeep = Rgba.FromBytes(36, 95, 196);
    private static readonly Rgba Red = Rgba.FromBytes(255, 90, 78);
    private static readonly Rgba RedDeep = Rgba.FromBytes(194, 58, 48);
    private static readonly Rgba Track = Rgba.FromBytes(227, 233, 243);
    private static readonly Rgba SwitchOff = Rgba.FromBytes(201, 210, 224);

    // The follow camera's framing the debug sliders can reach: height above the dozer, distance behind
    // it, and how far above the dozer it aims. They cover the authored framing with room either side.
    private const float OffsetYMin = 2f, OffsetYMax = 30f;
    /// <summary>
    /// Distance is a positive number here, while the follow camera's own offset lies on negative Z:
    /// the authored (0, 15, -11) is a height of 15 and a distance of 11, both inside these limits.
    /// </summary>
    private const float OffsetZMin = 0f, OffsetZMax = 30f;
    private const float AimYMin = -5f, AimYMax = 10f;

    /// <summary>
    /// Expects a canvas sorted above the HUD and menu. The backdrop is made before the card so that
    /// the card lies over it.
    /// </summary>
    public static SettingsView BuildSettings(Node canvas)
    {
        RectTransform panel = UiKit.Fill("SettingsPanel", canvas);
        SceneObject obj = panel.SceneObject;

        // A press beside the card closes the panel; it never falls through to the level.
        RectTransform backdrop = UiKit.Fill("Backdrop", panel.Node);
        UiKit.Panel(backdrop, Backdrop);
        // A pressed scale of 1 keeps the full-screen backdrop from shrinking under the finger and
        // baring its edges.
        Button backdropButton = backdrop.SceneObject.AddComponent<Button>(b => b.PressedScale = 1f);

        RectTransform card = Card(panel.Node, new Vec2(0f, 40f), new Vec2(860f, 760f));
        // The title ribbon doubles as the hidden debug button: no press feedback gives it away.
        RectTransform ribbon = Ribbon(card.Node, "Settings");
        Button hidden = ribbon.SceneObject.AddComponent<Button>(b => b.PressedScale = 1f);

        // Label positions are left edges and switch positions are centres. On the 860-wide card,
        // -360 starts the text 70 in from the left, and a 200-wide switch at 270 ends 60 short of
        // the right.
        RowLabel(card.Node, "SoundText", "Sound", new Vec2(-360f, 190f));
        Toggle sound = Switch(card.Node, "SoundToggle", new Vec2(270f, 190f));
        RowLabel(card.Node, "VibrationText", "Vibration", new Vec2(-360f, 30f));
        Toggle vibration = Switch(card.Node, "VibrationToggle", new Vec2(270f, 30f));

        Button done = BigButton(card.Node, "Continue", "Continue", new Vec2(0f, -220f), new Vec2(560f, 150f), UiKit.Go, GoDeep);
        Quiet(UiKit.Text(UiKit.Element("TapHint", panel.Node, new Vec2(0.5f, 0.5f), new Vec2(0f, -440f), new Vec2(900f, 60f)),
            "Tap anywhere to continue", 44f, Rgba.White, outline: 4f));

        obj.AddComponent<ModalPanel>();
        SettingsView view = obj.AddComponent<SettingsView>(v =>
        {
            v._toggleSound = sound;
            v._toggleVibrations = vibration;
        });
        // The listeners capture the view, so they can only be added once it exists. The new value
        // is dropped, as the view's methods take no argument.
        sound.OnValueChanged.AddListener(_ => view.ToggleSound());
        vibration.OnValueChanged.AddListener(_ => view.ToggleVibration());
        hidden.OnClick.AddListener(view.OnPressEnableDebug);
        done.OnClick.AddListener(view.OnPressTapToContinue);
        // The backdrop and the Continue button share one handler, so both ways out behave alike.
        backdropButton.OnClick.AddListener(view.OnPressTapToContinue);
        obj.SetActive(false);
        return view;
    }

    /// <summary>
    /// Unlike the settings panel, the backdrop here has no button, so a press beside the card does
    /// not close the panel; the Close button does.
    /// </summary>
    public static DebugMenu BuildDebug(Node canvas, PlayerData playerData, VirtualCamera followCam)
    {
        RectTransform panel = UiKit.Fill("DebugPanel", canvas);
        SceneObject obj = panel.SceneObject;
        UiKit.Panel(UiKit.Fill("Backdrop", panel.Node), Backdrop);

        RectTransform card = Card(panel.Node, new Vec2(0f, 0f), new Vec2(940f, 1340f));
        Ribbon(card.Node, "Debug");

        (Slider levelSlider, Label levelText) = SliderRow(card.Node, "Level", 470f);
        (Slider rotationSlider, Label rotationText) = SliderRow(card.Node, "CamRotY", 270f);
        (Slider offsetYSlider, Label offsetYText) = SliderRow(card.Node, "CamOffsetY", 70f);
        (Slider offsetZSlider, Label offsetZText) = SliderRow(card.Node, "CamOffsetZ", -130f);

        // Only levels that exist can be saved.
        levelSlider.SetRange(1f, playerData._maxLevel);
        // Despite its name, the CamRotY row takes the aim height limits, not an angle. Ranges are
        // set before any listener is added, so no change they cause to a slider's value reaches
        // the menu.
        rotationSlider.SetRange(AimYMin, AimYMax);
        offsetYSlider.SetRange(OffsetYMin, OffsetYMax);
        offsetZSlider.SetRange(OffsetZMin, OffsetZMax);

        Button save = BigButton(card.Node, "SaveLevel", "Save level", new Vec2(-200f, -480f), new Vec2(400f, 140f), Blue, BlueDeep);
        Button close = BigButton(card.Node, "Close", "Close", new Vec2(230f, -480f), new Vec2(320f, 140f), Red, RedDeep);

        // Added on the closed panel: it takes the camera's stages now and fills the sliders when opened.
        obj.SetActive(false);
        obj.AddComponent<ModalPanel>();
        DebugMenu menu = obj.AddComponent<DebugMenu>(d =>
        {
            d._followCam = followCam;
            d._levelSlider = levelSlider;
            d._offsetYSlider = offsetYSlider;
            d._offsetZSlider = offsetZSlider;
            d._rotationYSlider = rotationSlider;
            d._levelText = levelText;
            d._offsetYText = offsetYText;
            d._offsetZText = offsetZText;
            d._rotationYText = rotationText;
            d._playerData = playerData;
        });
        // Each listener passes no value on; the menu has its own references to the sliders, set
        // just above.
        levelSlider.OnValueChanged.AddListener(_ => menu.OnLevelChanged());
        rotationSlider.OnValueChanged.AddListener(_ => menu.OnCameraRotationChanged());
        offsetYSlider.OnValueChanged.AddListener(_ => menu.OnCameraOffsetYChanged());
        offsetZSlider.OnValueChanged.AddListener(_ => menu.OnCameraOffsetZChanged());
        save.OnClick.AddListener(menu.OnPressLevelSave);
        close.OnClick.AddListener(menu.OnPressClose);
        return menu;
    }

    private static RectTransform Card(Node parent, Vec2 position, Vec2 size)
    {
        RectTransform card = UiKit.Element("Card", parent, new Vec2(0.5f, 0.5f), position, size);
        Image image = UiKit.Panel(card, UiKit.Card, cornerRadius: 64f);
        image.ShadowColor = UiKit.Shadow;
        image.ShadowOffset = new Vec2(0f, -20f);
        return card;
    }

    /// <summary>
    /// The ribbon's image still takes presses while its text does not, which lets BuildSettings put
    /// a button on the returned rect.
    /// </summary>
    private static RectTransform Ribbon(Node card, string title)
    {
        RectTransform ribbon = UiKit.Element("Title", card, new Vec2(0.5f, 1f), Vec2.Zero, new Vec2(600f, 140f));
        Image image = UiKit.Panel(ribbon, Orange, cornerRadius: 44f);
        image.ShadowColor = OrangeDeep;
        Quiet(UiKit.Text(UiKit.Element("Text", ribbon.Node, new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(560f, 100f)), title, 80f, Rgba.White, outline: 7f));
        return ribbon;
    }

    /// <summary>
    /// The second vector is the pivot at the left middle, so the position marks where the text
    /// starts and a wider label grows only to the right.
    /// </summary>
    private static Label RowLabel(Node parent, string name, string text, Vec2 position)
    {
        RectTransform rect = UiKit.Element(name, parent, new Vec2(0.5f, 0.5f), new Vec2(0f, 0.5f), position, new Vec2(460f, 90f));
        return Quiet(UiKit.Text(rect, text, 62f, UiKit.Ink, alignment: TextAlignment.Left));
    }

    private static Toggle Switch(Node parent, string name, Vec2 position)
    {
        RectTransform track = UiKit.Element(name, parent, new Vec2(0.5f, 0.5f), position, new Vec2(200f, 104f));
        Image background = UiKit.Panel(track, SwitchOff, cornerRadius: 52f);
        RectTransform handle = UiKit.Element("Handle", track.Node, new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(84f, 84f));
        Image knob = UiKit.Panel(handle, Rgba.White, cornerRadius: 42f, shadow: true);
        // Presses on the knob must reach the track, which carries the Toggle.
        knob.RaycastTarget = false;
        return track.SceneObject.AddComponent<Toggle>(t =>
        {
            t.Background = background;
            t.OnColor = UiKit.Go;
            t.OffColor = SwitchOff;
            t.Handle = handle;
            // The 84-wide handle has 116 units of room in the 200-wide track, so a travel of 92
            // leaves 24 to share between the ends.
            t.HandleTravel = 92f;
        });
    }

    /// <summary>A caption over a whole-number slider that spans the card, tall enough to catch a thumb.</summary>
    private static (Slider, Label) SliderRow(Node card, string name, float y)
    {
        Label label = RowLabel(card, name + "Text", "", new Vec2(-380f, y));
        // Widened from 460 to 760 to match the slider. The left pivot keeps its start at -380, the
        // slider's left edge. The text starts empty, and BuildDebug hands the label to the
        // DebugMenu.
        label.RectTransform.SizeDelta = new Vec2(760f, 80f);

        // The slider sits 95 below its caption: for y = 470 its centre is at 375, clear of the
        // next caption at 270.
        RectTransform track = UiKit.Element(name + "Slider", card, new Vec2(0.5f, 0.5f), new Vec2(0f, y - 95f), new Vec2(760f, 96f));
        UiKit.Panel(track, Rgba.Clear); // the whole height takes presses; the visible line is thinner
        RectTransform line = UiKit.Element("Track", track.Node, new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(0f, 28f));
        // Anchored to both ends of the track, the line takes its full width, and the zero in its
        // size adds nothing to that.
        line.AnchorMin = new Vec2(0f, 0.5f);
        line.AnchorMax = new Vec2(1f, 0.5f);
        Quiet(UiKit.Panel(line, Track, cornerRadius: 14f));
        // Pivoted on the track's left end with no width yet, so it grows to the right as the
        // Slider sizes it.
        RectTransform fill = UiKit.Element("Fill", track.Node, new Vec2(0f, 0.5f), new Vec2(0f, 0.5f), Vec2.Zero, new Vec2(0f, 28f));
        Quiet(UiKit.Panel(fill, Blue, cornerRadius: 14f));
        RectTransform handle = UiKit.Element("Handle", track.Node, new Vec2(0f, 0.5f), Vec2.Zero, new Vec2(80f, 80f));
        Image knob = Quiet(UiKit.Panel(handle, Rgba.White, cornerRadius: 40f));
        knob.BorderWidth = 10f;
        knob.BorderColor = Blue;
        Slider slider = track.SceneObject.AddComponent<Slider>(s =>
        {
            s.WholeNumbers = true;
            s.Fill = fill;
            s.Handle = handle;
        });
        return (slider, label);
    }

    private static Button BigButton(Node parent, string name, string text, Vec2 position, Vec2 size, Rgba colour, Rgba lip)
    {
        RectTransform rect = UiKit.Element(name, parent, new Vec2(0.5f, 0.5f), position, size);
        // The radius is capped at half the height so the corners cannot overlap: heights of 140
        // and 150 keep 44, while one of 60 would get 30.
        Image image = UiKit.Panel(rect, colour, cornerRadius: MathF.Min(44f, size.Y * 0.5f));
        image.ShadowColor = lip;
        image.ShadowOffset = new Vec2(0f, -14f);
        Quiet(UiKit.Text(UiKit.Element("Text", rect.Node, new Vec2(0.5f, 0.5f), Vec2.Zero, size - new Vec2(40f, 40f)), text, 70f, Rgba.White, outline: 6f));
        return UiKit.Button(rect);
    }

    /// <summary>
    /// Stops a decorative graphic from catching presses meant for the control beneath it. It
    /// returns the same object with its own type, so a call can wrap a creation and still yield a
    /// Label or an Image.
    /// </summary>
    private static T Quiet<T>(T graphic) where T : Graphic
    {
        graphic.RaycastTarget = false;
        return graphic;
    }
}
