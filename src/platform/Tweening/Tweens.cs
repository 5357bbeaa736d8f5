namespace BrickHaul.Platform;

/// <summary>The tweening facility of the running engine (<see cref="Engine.Current"/>); see <see cref="TweenRunner"/>.</summary>
public static class Tweens
{
    /// <summary>The curve of every tween on which no ease is set.</summary>
    public const Ease DefaultEase = Ease.OutQuad;

    /// <inheritdoc cref="TweenRunner.KillTarget"/>
    public static int Kill(object target) => RunnerOf(target).KillTarget(target);

    /// <summary>The runner of the engine a scene object, node or component lives in; else the current engine's.</summary>
    public static TweenRunner RunnerOf(object? target) => target switch
    {
        SceneObject obj => obj.Engine.Tweens,
        Node node => node.SceneObject.Engine.Tweens,
        Component { SceneObject: not null } c => c.Engine.Tweens,
        _ => Engine.Current.Tweens,
    };
}
