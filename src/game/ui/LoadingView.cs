using BrickHaul.Game.Scenes;
using BrickHaul.Platform;

namespace BrickHaul.Game.Ui;

/// <summary>
/// The loading screen: starts analytics, fills the bar over a second and opens the level scene, once the
/// warm-up behind it has ended too.
/// </summary>
public sealed class LoadingView : Component
{
    public RectTransform _loadingBar = null!;

    /// <summary>The warm-up the level waits for; a slow machine keeps the full bar up until it ends.</summary>
    public TemplateWarmer? _warmer;

    private bool _barFull;
    private bool _loading;

    protected override void OnEnabled() => Engine.Analytics.TrackingAuthorizationReceived += OnTrackingAuthorization;

    protected override void OnDisabled() => Engine.Analytics.TrackingAuthorizationReceived -= OnTrackingAuthorization;

    protected override void OnFirstFrame()
    {
        _loadingBar.SizeDelta = new Vec2(0f, 40f);
        if (!Engine.Analytics.IsIPhonePlatform) Engine.Analytics.Initialize();
        _loadingBar.TweenSize(new Vec2(500f, 40f), 1f)
            .SetEase(Ease.InSine)
            .OnComplete(() =>
            {
                _barFull = true;
                LoadWhenWarm();
            });
    }

    protected override void OnFrame()
    {
        if (_barFull) LoadWhenWarm();
    }

    private void LoadWhenWarm()
    {
        if (_loading || _warmer is { IsDone: false }) return;
        _loading = true;
        Engine.Scenes.Load(GameScenes.Level);
    }

    /// <summary>Every outcome, granted or not, starts analytics: events stay on this machine either way.</summary>
    public void OnTrackingAuthorization(TrackingAuthorization status)
    {
        switch (status)
        {
            case TrackingAuthorization.NotDetermined:
            case TrackingAuthorization.Restricted:
            case TrackingAuthorization.Denied:
            case TrackingAuthorization.Authorized:
                Engine.Analytics.Initialize();
                break;
        }
    }
}
