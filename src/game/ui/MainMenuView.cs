using BrickHaul.Game.Boosters;
using BrickHaul.Game.Core;
using BrickHaul.Platform;

namespace BrickHaul.Game.Ui;

/// <summary>
/// The menu over a waiting level: the booster shop from level 2 on and a pulsing tap-to-start. Enter or Space
/// starts play as a tap above the cards does, unless a panel lies over the menu.
/// </summary>
public sealed class MainMenuView : Component
{
    public List<BoosterMainMenuButton> _buttons = new();
    public Button _tapToStartButton = null!;
    public Node _tapToStartText = null!;
    public PlayerData _playerData = null!;
    public SceneObject _container = null!;

    protected override void OnEnabled() => _tapToStartButton.OnClick.AddListener(OnPress);

    protected override void OnDisabled() => _tapToStartButton.OnClick.RemoveAllListeners();

    protected override void OnFirstFrame()
    {
        // A stored level below 1 plays level 1, which has no shop.
        if (_playerData.CurrentLevel <= 1)
        {
            _container.SetActive(false);
        }
        else
        {
            _container.SetActive(true);
            foreach (BoosterMainMenuButton button in _buttons) button.Show();
        }

        Engine.Tweens.KillTarget(_tapToStartText);
        _tapToStartText.LocalScale = Vec3.One;
        _tapToStartText.TweenScale(new Vec3(1.2f, 1.2f, 1.2f), 0.4f)
            .SetLoops(-1, LoopType.Yoyo)
            .SetEase(Ease.OutSine);

        SceneObject.SetActive(true);
    }

    protected override void OnFrame()
    {
        InputState input = Engine.Input;
        if ((input.WasKeyPressed(Key.Enter) || input.WasKeyPressed(Key.Space)) && !Engine.Ui.ModalPanelShown)
            _tapToStartButton.OnClick.Invoke();
    }

    public void OnPress()
    {
        if (!SceneObject.ActiveSelf) return;
        Hide();
        EventManager.DoFireChangeCameraState(CameraState._follow, Node);
    }

    public void Hide() => SceneObject.SetActive(false);
}
