using BrickHaul.Game.Audio;
using BrickHaul.Game.Boosters;
using BrickHaul.Game.Core;
using BrickHaul.Game.Levels;
using BrickHaul.Platform;

namespace BrickHaul.Game.Ui;

/// <summary>
/// The reward screen of a won level: the panel and banner with confetti, four rows that count up the
/// reward, the piggy amount, the cash booster's bonus and the total, then a pulsing tap-to-continue. The
/// tap sends seven coins jumping into the HUD's cash icon, pays the total as the last one lands and
/// calls back a second later.
/// </summary>
public sealed class LevelCompleteView : Component
{
    private const float RowPop = 0.2f;
    private const float CountTime = 0.6f;
    private const int FlyingIcons = 7;
    private const float IconSpacing = 0.07f;
    private const float IconFlight = 0.8f;
    private const float IconJumpHeight = 0.5f;
    private const float CallbackDelay = 1f;

    public HudView _hudView = null!;
    public RectTransform _cashRow = null!;
    public RectTransform _bonusRow = null!;
    public RectTransform _piggygRow = null!;
    public RectTransform _totalRow = null!;
    public RectTransform _container = null!;
    public RectTransform _background = null!;
    public RectTransform _banner = null!;
    public Label _cashTxt = null!;
    public Label _bonusTxt = null!;
    public Label _piggyTxt = null!;
    public Label _totalTxt = null!;
    public RectTransform _cashIconTotal = null!;
    public RectTransform _youhaveEarned = null!;
    public RectTransform _tapToContinue = null!;
    public ScreenConfetti _particleSystem = null!;
    public Button _continueBtn = null!;
    public PlayerData _playerData = null!;
    public CashBooster _cashBooster = null!;
    public Action? _completionCallback;
    public int _rewardAmount;

    private readonly List<SceneObject> _flyingIcons = new(FlyingIcons);

    // The coins the tap sends flying and the call back after the last, made with the screen: the tap makes none.
    private readonly List<Coin> _coins = new(FlyingIcons);
    private readonly Action _callBack;

    // The screen's steps and their handlers, made once: showing it and the tap make nothing.
    private readonly Action _onTap;
    private readonly Action _onContainerIn;
    private readonly Action _onBannerUp;
    private readonly Action _onCaptionIn;
    private readonly PulseRoutine _bannerStep;
    private readonly PulseRoutine _captionStep;
    private readonly Row[] _rows = new Row[4];
    private Routine? _bannerRun;
    private Routine? _captionRun;
    private bool _armed;

    public LevelCompleteView()
    {
        _callBack = CallBack;
        _onTap = OnPressTapToContinue;
        _onContainerIn = ContainerIn;
        _onBannerUp = BannerUp;
        _onCaptionIn = CaptionIn;
        _bannerStep = new PulseRoutine(Wait.Frame, AnimateBanner);
        _captionStep = new PulseRoutine(Wait.Seconds(5.0f), AnimateTapToContinue);
    }

    /// <summary>Whether the continue tap is taken now: from the caption's arrival until the first tap.</summary>
    public bool IsArmed => _armed;

    /// <summary>The copies made by the tap so far, landed or in flight.</summary>
    public IReadOnlyList<SceneObject> FlyingIconsMade => _flyingIcons;

    protected override void OnCreated()
    {
        _continueBtn.OnClick.AddPersistentListener(_onTap);
        _rows[0] = new Row(2.0f, _cashRow, _cashTxt, SoundType.CoinAdded);
        _rows[1] = new Row(2.6f, _piggygRow, _piggyTxt, SoundType.CoinAdded);
        _rows[2] = new Row(3.4f, _bonusRow, _bonusTxt, SoundType.CoinAdded);
        _rows[3] = new Row(4.2f, _totalRow, _totalTxt, SoundType.Coin);
        _bannerRun = PrepareRoutine();
        _captionRun = PrepareRoutine();
        foreach (Row row in _rows) row.Run = PrepareRoutine();
        if (_cashIconTotal == null) return;
        for (int i = 0; i < FlyingIcons; i++) _coins.Add(MakeCoin(i == FlyingIcons - 1));
    }

    protected override void OnDisabled() => _armed = false;

    protected override void OnFrame()
    {
        // Any key counts as the tap, but only while the button is armed.
        if (IsArmed && Engine.Input.AnyKeyPressed) _continueBtn.OnClick.Invoke();
    }

    /// <summary>The cash booster's bonus on a reward: the multiplier times the reward in single precision, halves to even.</summary>
    public int Bonus(int rewardCount)
    {
        float product = _cashBooster.GetCurrentValue() * (float)rewardCount;
        return (int)MathF.Round(product, MidpointRounding.ToEven);
    }

    /// <summary>What the screen pays for a reward with the bonus and the piggy amount the HUD holds now.</summary>
    public int RewardTotal(int rewardCount) => rewardCount + Bonus(rewardCount) + _hudView.PiggyAmount;

    public void Show(int rewardCount, Action? callback)
    {
        int bonus = Bonus(rewardCount);
        int piggy = _hudView.PiggyAmount;
        _rewardAmount = rewardCount + bonus + piggy;
        // Piggy cash that arrived since the level was won is part of what the screen pays.
        PendingReward.Store(_rewardAmount);
        _completionCallback = callback;
        ResetView();
        SceneObject.SetActive(true);
        _bannerRun = Start(_bannerStep, _bannerRun);
        _rows[0].Value = rewardCount;
        _rows[1].Value = piggy;
        _rows[2].Value = bonus;
        _rows[3].Value = _rewardAmount;
        foreach (Row row in _rows) row.Run = Start(row.Step, row.Run);
        _captionRun = Start(_captionStep, _captionRun);
    }

    /// <summary>Starts a step on its handle; a step still running from an earlier show starts over.</summary>
    private Routine Start(PulseRoutine step, Routine? run)
    {
        if (run is { IsRunning: true }) run.Stop();
        return StartRoutine(step.Rewind(), run);
    }

    private void ResetView()
    {
        Tweens.Kill(_tapToContinue.Node);
        _cashTxt.Text = "";
        _bonusTxt.Text = "";
        _totalTxt.Text = "";
        _cashRow.Node.LocalScale = Vec3.Zero;
        _bonusRow.Node.LocalScale = Vec3.Zero;
        _piggygRow.Node.LocalScale = Vec3.Zero;
        _totalRow.Node.LocalScale = Vec3.Zero;
        _container.Node.LocalScale = Vec3.Zero;
        _youhaveEarned.Node.LocalScale = Vec3.Zero;
        _background.SizeDelta = new Vec2(700f, 0f);
        _banner.Node.LocalPosition = Vec3.Zero;
        _tapToContinue.Node.LocalScale = Vec3.Zero;
    }

    private void AnimateBanner()
    {
        Play(SoundType.LevelComplete);
        _container.Node.TweenScale(1f, 0.2f).SetEase(Ease.OutBack).OnComplete(_onContainerIn);
    }

    private void ContainerIn()
    {
        Play(SoundType.ConfettiLevelComplete);
        _particleSystem.Play();
        _banner.Node.TweenLocalMoveY(400f, 0.6f).SetDelay(0.6f).SetEase(Ease.OutQuad).OnComplete(_onBannerUp);
    }

    private void BannerUp()
    {
        _background.TweenSize(new Vec2(_background.SizeDelta.X, 800f), 0.6f).SetEase(Ease.OutSine);
        _youhaveEarned.Node.TweenScale(1f, 0.2f).SetDelay(0.2f).SetEase(Ease.OutBack);
    }

    /// <summary>One of the four rows: it pops in after its wait and counts its value up.</summary>
    private sealed class Row
    {
        private readonly RectTransform _row;
        private readonly Label _label;
        private readonly SoundType _sound;
        private readonly TweenExt.FloatCount _count;

        public Row(float wait, RectTransform row, Label label, SoundType sound)
        {
            _row = row;
            _label = label;
            _sound = sound;
            _count = new TweenExt.FloatCount(v => _label.SetText("x {0}", (int)MathF.Round(v, MidpointRounding.ToEven)));
            Step = new PulseRoutine(Wait.Seconds(wait), PopIn);
        }

        public PulseRoutine Step { get; }
        public Routine? Run;
        public float Value;

        private void PopIn()
        {
            _row.Node.LocalScale = Vec3.Zero;
            _row.Node.TweenScale(1f, RowPop).SetEase(Ease.OutBack);
            Play(_sound);
            // Counted up from 0, the label showing each step.
            _count.Start(_label, 0f, Value, CountTime).SetEase(Ease.InOutQuad);
        }
    }

    private void AnimateTapToContinue()
    {
        _tapToContinue.Node.LocalScale = Vec3.Zero;
        Arm();
        _tapToContinue.Node.TweenScale(1f, 0.4f).SetEase(Ease.OutBack).OnComplete(_onCaptionIn);
    }

    private void CaptionIn() => _tapToContinue.Node.TweenScale(0.8f, 0.5f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);

    private void Arm()
    {
        // A press already held down began before the button was armed: drop it, so its release is no tap.
        if (_continueBtn.IsPressed)
        {
            _continueBtn.Interactable = false;
            _continueBtn.Interactable = true;
        }
        _armed = true;
    }

    private void OnPressTapToContinue()
    {
        if (!_armed) return;
        _armed = false;
        Play(SoundType.ButtonClick);
        Node target = _hudView.CashIcon.Node;
        for (int i = 0; i < FlyingIcons; i++)
        {
            Coin coin = i < _coins.Count ? _coins[i] : MakeCoin(i == FlyingIcons - 1);
            SceneObject copy = coin.Copy;
            Place(copy);
            _flyingIcons.Add(copy);
            copy.Node.TweenJump(target.Position, IconJumpHeight, 1, IconFlight)
                .SetDelay(i * IconSpacing)
                .SetEase(Ease.InQuad)
                .OnComplete(coin.Land);
        }
    }

    private void Landed(SceneObject copy, bool last)
    {
        Play(SoundType.Coin);
        copy.SetActive(false);
        if (!last) return;
        PendingReward.Pay(_playerData, _rewardAmount);
        TweenExt.DelayedCall(Node, CallbackDelay, _callBack);
    }

    private void CallBack() => _completionCallback?.Invoke();

    /// <summary>A coin that will fly from the total to the HUD, hidden until the tap, with its landing.</summary>
    private Coin MakeCoin(bool last)
    {
        RectTransform source = _cashIconTotal;
        SceneObject copy = SceneObject.Create(source.SceneObject.Name, source.Node.Parent);
        copy.SetActive(false);
        copy.AddComponent<RectTransform>();
        if (source.SceneObject.GetComponent<Image>() != null) copy.AddComponent<Image>(i => i.RaycastTarget = false);
        var coin = new Coin(copy);
        coin.Land = () => Landed(copy, last);
        return coin;
    }

    /// <summary>Makes a coin a sibling of the total's cash icon that looks the same and stands where it stands, and shows it.</summary>
    private void Place(SceneObject copy)
    {
        RectTransform source = _cashIconTotal;
        RectTransform rect = copy.GetComponent<RectTransform>()!;
        rect.Place(source.AnchorMin, source.Pivot, source.AnchoredPosition, source.SizeDelta);
        rect.AnchorMax = source.AnchorMax;
        copy.Node.LocalScale = source.Node.LocalScale;
        if (source.SceneObject.GetComponent<Image>() is Image image && copy.GetComponent<Image>() is Image look)
        {
            look.Icon = image.Icon;
            look.Sprite = image.Sprite;
            look.Color = image.Color;
            look.CornerRadius = image.CornerRadius;
        }
        copy.Node.Position = source.Node.Position;
        copy.SetActive(true);
    }

    private sealed class Coin(SceneObject copy)
    {
        public readonly SceneObject Copy = copy;
        public Action Land = null!;
    }

    private static void Play(SoundType sound) => SoundsController.Instance?.PlaySoundEffect(sound);
}
