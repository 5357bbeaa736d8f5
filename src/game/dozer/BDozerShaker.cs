using BrickHaul.Platform;

namespace BrickHaul.Game.Dozer;

/// <summary>Keeps the dozer's model trembling: softly while idle, harder while driving.</summary>
public sealed class BDozerShaker : Component
{
    public Tween _idleTween;
    public Tween _movingTween;
    public float _duration = 0.1f;
    public int _counter = 1;
    public float _intensityIdle = 0.2f;
    public float _intensityMoving = 1.0f;
    public Vec3 _intensityScaling;

    // Where the model sits at rest; a killed shake stops wherever it was, so each new one starts from here.
    private Vec3 _restPosition;
    private bool _hasRestPosition;

    public void Movement()
    {
        if (_movingTween.IsActive) return;
        if (_idleTween.IsActive)
        {
            _idleTween.Kill();
            _idleTween = default;
        }
        _movingTween = Shake(_intensityMoving);
    }

    public void Idle()
    {
        if (_idleTween.IsActive) return;
        if (_movingTween.IsActive)
        {
            _movingTween.Kill();
            _movingTween = default;
        }
        _idleTween = Shake(_intensityIdle);
    }

    private Tween Shake(float intensity)
    {
        if (!_hasRestPosition)
        {
            _restPosition = Node.LocalPosition;
            _hasRestPosition = true;
        }
        Node.LocalPosition = _restPosition;
        return Node.TweenShakeLocalPosition(_duration, Vec3.Scale(Vec3.One, _intensityScaling) * intensity, _counter, 0f, false, false)
            .SetLoops(-1, LoopType.Restart)
            .SetEase(Ease.InOutSine);
    }
}
