/*
 * Input reaches the screen by two paths: slider, button and toggle events are handled by listeners
 * held only while the component is enabled, while the bar and joystick are polled each frame. The
 * first frame writes the starting cash and level, which the listeners later overwrite. The public
 * references must be assigned before enabling, as they are used without null checks.
 */
using BrickHaul.Platform;

namespace BrickHaul.Game.Scenes;

/// <summary>Brings the test screen to life: counters, a filling bar, the slider's label and the joystick readout.</summary>
public sealed class UiTestScreenDriver : Component
{
    public Label? CashText;
    public Label? LevelText;
    public RectTransform? BarFill;
    public RectTransform? BarIcon;
    public Slider? Slider;
    public Label? LevelValue;
    public Joystick? Joystick;
    public Label? Readout;
    public Button? Play;
    public Toggle? Sound;
    public Label? SoundText;

    private int _cash = 1250;
    /// <summary>
    /// NaN equals nothing, itself included, so the first OnFrame writes the readout even with the
    /// stick at rest.
    /// </summary>
    private Vec2 _shown = new(float.NaN, float.NaN);

    protected override void OnEnabled()
    {
        Slider!.OnValueChanged.AddListener(OnLevelChanged);
        Play!.OnClick.AddListener(OnPlay);
        Sound!.OnValueChanged.AddListener(OnSound);
    }

    /// <summary>
    /// Mirrors OnEnabled, so that re-enabling doesn't leave OnPlay registered twice and adding 20
    /// per click.
    /// </summary>
    protected override void OnDisabled()
    {
        Slider!.OnValueChanged.RemoveListener(OnLevelChanged);
        Play!.OnClick.RemoveListener(OnPlay);
        Sound!.OnValueChanged.RemoveListener(OnSound);
    }

    protected override void OnFirstFrame()
    {
        CashText!.SetText("{0}", _cash);
        LevelValue!.SetText("Level :{0}", Slider!.Value);
        LevelText!.Node.TweenScale(1.08f, 0.6f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
    }

    protected override void OnFrame()
    {
        // The bar fills and empties over six seconds, its icon riding on the end of the fill (0..400 wide).
        float t = 0.5f - 0.5f * MathF.Cos(Engine.Clock.Seconds * MathF.PI / 3f);
        // As t runs from 0 to 1, width runs from 140 to 400: 140 at 0 s, 400 at 3 s.
        float width = 400f * (0.35f + 0.65f * t);
        BarFill!.Width = width;
        // Subtracting half the full width turns 140..400 into -60..200, measured from the bar's
        // middle.
        BarIcon!.AnchoredPosition = new Vec2(width - 200f, 0f);

        Vec2 d = Joystick!.Direction;
        // Formats text only when the direction changes, not every frame.
        if (d.X != _shown.X || d.Y != _shown.Y)
        {
            _shown = d;
            Readout!.Text = d.X == 0f && d.Y == 0f
                ? "Drag the stick or use WASD"
                : FormattableString.Invariant($"Stick x {d.X:0.00}  y {d.Y:0.00}");
        }
    }

    private void OnLevelChanged(float value) => LevelValue!.SetText("Level :{0}", value);

    private void OnPlay()
    {
        _cash += 10;
        CashText!.SetText("{0}", _cash);
        // A click during the previous 0.3 s punch would start from a swollen scale, so that tween
        // is stopped and the size reset first.
        Play!.Node.KillTweens();
        Play.Node.LocalScale = Vec3.One;
        Play.Node.TweenPunchScale(new Vec3(0.15f, 0.15f, 0.15f), 0.3f);
    }

    private void OnSound(bool on) => SoundText!.Text = on ? "Sound" : "Sound (off)";
}
