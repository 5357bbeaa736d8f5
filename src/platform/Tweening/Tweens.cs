namespace BrickHaul.Platform;

/// <summary>The tweening facility of the running engine (<see cref="Engine.Current"/>); see <see cref="TweenRunner"/>.</summary>
public static class Tweens
{
    /// <summary>The curve of every tween on which no ease is set.</summary>
    public const Ease DefaultEase = Ease.OutQuad;

    public static Tween To(Func<float> getter, Action<float> setter, float end, float duration) =>
        Engine.Current.Tweens.To(getter, setter, end, duration);

    public static Tween To(Func<int> getter, Action<int> setter, int end, float duration) =>
        Engine.Current.Tweens.To(getter, setter, end, duration);

    public static Tween To(Func<Vec2> getter, Action<Vec2> setter, Vec2 end, float duration) =>
        Engine.Current.Tweens.To(getter, setter, end, duration);

    public static Tween To(Func<Vec3> getter, Action<Vec3> setter, Vec3 end, float duration) =>
        Engine.Current.Tweens.To(getter, setter, end, duration);

    /// <inheritdoc cref="TweenRunner.ToAlpha"/>
    public static Tween ToAlpha(Func<Rgba> getter, Action<Rgba> setter, float endAlpha, float duration) =>
        Engine.Current.Tweens.ToAlpha(getter, setter, endAlpha, duration);

    /// <inheritdoc cref="TweenRunner.DelayedCall"/>
    public static Tween DelayedCall(float delay, Action callback) => Engine.Current.Tweens.DelayedCall(delay, callback);

    /// <inheritdoc cref="TweenRunner.Sequence"/>
    public static Sequence Sequence() => Engine.Current.Tweens.Sequence();

    /// <inheritdoc cref="TweenRunner.KillTarget"/>
    public static int Kill(object target) => RunnerOf(target).KillTarget(target);

    /// <inheritdoc cref="TweenRunner.IsTweening"/>
    public static bool IsTweening(object target) => RunnerOf(target).IsTweening(target);

    /// <summary>The runner of the engine a scene object, node or component lives in; else the current engine's.</summary>
    public static TweenRunner RunnerOf(object? target) => target switch
    {
        SceneObject obj => obj.Engine.Tweens,
        Node node => node.SceneObject.Engine.Tweens,
        Component { SceneObject: not null } c => c.Engine.Tweens,
        _ => Engine.Current.Tweens,
    };
}
