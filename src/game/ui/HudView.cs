using BrickHaul.Game.Core;
using BrickHaul.Game.Levels;
using BrickHaul.Game.Scenes;
using BrickHaul.Platform;

namespace BrickHaul.Game.Ui;

/// <summary>
/// The in-level heads-up display: cash, level, the piggy amount of this level, the level's progress bar
/// with an icon riding on its fill, and the pulsing message while the dozer is full. Owns the settings
/// button and two debug actions that work only once debug is unlocked.
/// </summary>
public sealed class HudView : Component
{
    // The fill grows from the bar's left end up to this width; the icon rides from -half to +half.
    private const float BarWidth = 400f;
    private const float HalfBar = BarWidth * 0.5f;

    // The piggy amounts a level's bricks reach, as text made once: a brick that lands adds one without a new string.
    private static readonly string[] PiggyCounts = Enumerable.Range(0, 256).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();

    public RectTransform _barFiller = null!;
    public RectTransform _cashIconFiller = null!;
    public RectTransform _fullText = null!;
    public RectTransform _piggy = null!;
    public Label _cashText = null!;
    public Label _levelText = null!;
    public Label _piggyText = null!;
    public RectTransform _cashIcon = null!;
    public Button _settingsBtn = null!;
    public PlayerData _playerData = null!;
    public DebugMenu _debugMenu = null!;
    public SettingsView _settingsView = null!;

    /// <summary>The level list, so the label names the level that is played when the stored number lies outside it.</summary>
    public LevelsData? _levelsData;

    public int cashCurrentAmount;
    public int piggyCurrentAmount;
    public bool _isShowingFullText;

    // Made once, so a progress step or a cash change does not allocate its callbacks anew.
    private Action<float>? _setBarWidth;
    private Func<float>? _barWidth;
    private Action? _pulseFullText;
    private Action? _deactivateFullText;

    // The cash label's counts, each with its own value, reused once their tween has ended: a purchase made
    // while another counts runs on beside it.
    private readonly List<TweenExt.FloatCount> _cashCounts = new(2);

    public RectTransform CashIcon => _cashIcon;

    public int PiggyAmount => piggyCurrentAmount;

    protected override void OnCreated()
    {
        _setBarWidth = SetBarWidth;
        _barWidth = BarWidthNow;
        _pulseFullText = PulseFullText;
        _deactivateFullText = DeactivateFullText;
        // Made with the level, so the first cash change (a purchase, the reward) makes none.
        _cashCounts.Add(new TweenExt.FloatCount(ShowCashCount));
        _cashCounts.Add(new TweenExt.FloatCount(ShowCashCount));
    }

    protected override void OnEnabled()
    {
        EventManager.OnAddCashEvent += CashUpdated;
        EventManager.AddPiggyCashEvent += PiggyCashUpdated;
        _settingsBtn.OnClick.AddListener(OnPressSettings);
    }

    protected override void OnDisabled()
    {
        EventManager.OnAddCashEvent -= CashUpdated;
        EventManager.AddPiggyCashEvent -= PiggyCashUpdated;
        _settingsBtn.OnClick.RemoveAllListeners();
    }

    protected override void OnFirstFrame()
    {
        cashCurrentAmount = _playerData.CashAmount;
        _cashText.SetText("{0}", cashCurrentAmount);
        int level = _playerData.CurrentLevel;
        if (_levelsData is { Levels.Count: > 0 }) level = _levelsData.NearestLevel(level);
        _levelText.SetText("Level {0}", level);
        _piggyText.Text = "0";
        _barFiller.Width = 0f;
        _cashIconFiller.AnchoredPosition = new Vec2(-HalfBar, _cashIconFiller.AnchoredPosition.Y);
    }

    /// <summary>Grows the bar to <paramref name="progress"/> (0 to 1), continuing from wherever the last step left it.</summary>
    public void OnUpdateProgress(float progress)
    {
        Tweens.Kill(_barFiller);
        Tweens.Kill(_cashIconFiller);
        float width = progress * BarWidth;
        _cashIconFiller.Node.TweenLocalMoveX(width - HalfBar, 0.25f).SetEase(Ease.InOutSine);
        // Straight on the bar's width, with callbacks made once: a counted brick moves the bar without allocating.
        Engine.Tweens.To(_barWidth!, _setBarWidth!, width, 0.25f).SetTarget(_barFiller);
    }

    public void ShowFullText()
    {
        if (_isShowingFullText) return;
        _isShowingFullText = true;
        Tweens.Kill(_fullText);
        _fullText.Node.LocalScale = Vec3.Zero;
        _fullText.SceneObject.SetActive(true);
        _fullText.Node.TweenScale(1.1f, 0.5f).SetEase(Ease.OutBack).OnComplete(_pulseFullText);
    }

    public void HideFullText()
    {
        if (!_isShowingFullText) return;
        _isShowingFullText = false;
        Tweens.Kill(_fullText);
        _fullText.Node.TweenScale(0f, 0.15f).SetEase(Ease.InBack).OnComplete(_deactivateFullText);
    }

    /// <summary>Counts the cash label up by <paramref name="amountAdded"/>, then pays it and calls back.</summary>
    public void AddCashAnimated(int amountAdded, Action callback)
    {
        Pop(_cashIcon.Node, 0.1f);
        int start = _playerData.CashAmount;
        TweenExt.TweenFloat(_cashText, start, start + amountAdded, 1f, v => _cashText.SetText("{0}", RoundHalfEven(v)))
            .OnComplete(() =>
            {
                _playerData.AddCash(amountAdded);
                callback();
            });
    }

    /// <summary>Debug skip: completes the level and loads the next one, only once debug is unlocked.</summary>
    public void CompleteLevel()
    {
        if (!PlayerData.IsDebugEnabled) return;
        _playerData.CompleteLevel();
        Engine.Scenes.Load(GameScenes.Level);
    }

    public void ShowDebugPanel()
    {
        if (!PlayerData.IsDebugEnabled) return;
        _debugMenu.SceneObject.SetActive(true);
    }

    private void CashUpdated()
    {
        // The icon stays enlarged while the label counts; earlier pops and counts run on.
        Pop(_cashIcon.Node, 1.1f);
        int end = _playerData.CashAmount;
        FreeCashCount().Start(_cashText, cashCurrentAmount, end, 1f).SetEase(Ease.InOutSine);
    }

    private TweenExt.FloatCount FreeCashCount()
    {
        foreach (TweenExt.FloatCount c in _cashCounts)
        {
            if (!c.Run.IsActive) return c;
        }
        var made = new TweenExt.FloatCount(ShowCashCount);
        _cashCounts.Add(made);
        return made;
    }

    private void PiggyCashUpdated(int cash)
    {
        Tweens.Kill(_piggy);
        _piggy.Node.LocalScale = Vec3.One;
        Pop(_piggy.Node, 0.1f);
        piggyCurrentAmount += cash;
        if ((uint)piggyCurrentAmount < (uint)PiggyCounts.Length) _piggyText.Text = PiggyCounts[piggyCurrentAmount];
        else _piggyText.SetText("{0}", piggyCurrentAmount);
    }

    private void OnPressSettings() => _settingsView.Show();

    /// <summary>Scales up to 1.2 and, after <paramref name="holdFor"/>, back to 1.</summary>
    private static void Pop(Node node, float holdFor)
    {
        node.TweenScale(1.2f, 0.1f);
        node.TweenScale(1f, 0.1f).SetDelay(holdFor);
    }

    private void SetBarWidth(float width) => _barFiller.Width = width;

    private float BarWidthNow() => _barFiller.Width;

    private void ShowCashCount(float value)
    {
        cashCurrentAmount = RoundHalfEven(value);
        _cashText.SetText("{0}", cashCurrentAmount);
    }

    private void PulseFullText() =>
        _fullText.Node.TweenScale(1f, 0.3f).SetEase(Ease.InOutCubic).SetLoops(-1, LoopType.Yoyo);

    private void DeactivateFullText() => _fullText.SceneObject.SetActive(false);

    private static int RoundHalfEven(float value) => (int)MathF.Round(value, MidpointRounding.ToEven);
}
