namespace BrickHaul.Platform;

/// <summary>
/// Ready-made tweens of nodes and UI elements. Each is bound to what it animates (so killing that
/// object's tweens stops it), reads its start when it begins, and stops by itself if its object is destroyed.
/// </summary>
public static class TweenShortcuts
{
    // Moves -------------------------------------------------------------------------------------------

    public static Tween TweenMove(this Node node, Vec3 end, float duration, bool snapping = false) =>
        Vec3Tween(node, NodeChannel.Position, -1, end, duration, snapping);

    public static Tween TweenLocalMove(this Node node, Vec3 end, float duration, bool snapping = false) =>
        Vec3Tween(node, NodeChannel.LocalPosition, -1, end, duration, snapping);

    public static Tween TweenLocalMoveX(this Node node, float x, float duration, bool snapping = false) =>
        Vec3Tween(node, NodeChannel.LocalPosition, 0, new Vec3(x, 0f, 0f), duration, snapping);

    public static Tween TweenLocalMoveY(this Node node, float y, float duration, bool snapping = false) =>
        Vec3Tween(node, NodeChannel.LocalPosition, 1, new Vec3(0f, y, 0f), duration, snapping);

    public static Tween TweenLocalMoveZ(this Node node, float z, float duration, bool snapping = false) =>
        Vec3Tween(node, NodeChannel.LocalPosition, 2, new Vec3(0f, 0f, z), duration, snapping);

    // Rotation and scale ------------------------------------------------------------------------------

    /// <summary>Turns the world rotation to the Euler angles (degrees) along the shortest arc.</summary>
    public static Tween TweenRotate(this Node node, Vec3 endEuler, float duration) => Rotate(node, true, Quat.Euler(endEuler), duration);

    /// <summary>Turns the local rotation to the Euler angles (degrees) along the shortest arc.</summary>
    public static Tween TweenLocalRotate(this Node node, Vec3 endEuler, float duration) => Rotate(node, false, Quat.Euler(endEuler), duration);

    /// <summary>Tweens the local scale.</summary>
    public static Tween TweenScale(this Node node, Vec3 end, float duration) =>
        Vec3Tween(node, NodeChannel.LocalScale, -1, end, duration, false);

    /// <summary>Tweens the local scale to <paramref name="end"/> on all three axes.</summary>
    public static Tween TweenScale(this Node node, float end, float duration) =>
        Vec3Tween(node, NodeChannel.LocalScale, -1, new Vec3(end, end, end), duration, false);

    // Punch, shake, jump ------------------------------------------------------------------------------

    /// <summary>
    /// Kicks the local scale by <paramref name="punch"/> and lets it ring back to where it was:
    /// <paramref name="vibrato"/> swings, and <paramref name="elasticity"/> (0..1) says how far it swings past the start.
    /// </summary>
    public static Tween TweenPunchScale(this Node node, Vec3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Punch(node, NodeChannel.LocalScale, punch, duration, vibrato, elasticity);

    /// <summary>
    /// Shakes the world position through <paramref name="vibrato"/> random offsets of up to
    /// <paramref name="strength"/> per axis and back to the start. Each offset turns from the last by half a
    /// turn plus up to <paramref name="randomness"/> degrees; <paramref name="fadeOut"/> shrinks them towards the end.
    /// </summary>
    public static Tween TweenShakePosition(this Node node, float duration, Vec3 strength, int vibrato = 10,
        float randomness = 90f, bool snapping = false, bool fadeOut = true) =>
        Shake(node, NodeChannel.Position, duration, strength, vibrato, randomness, snapping, fadeOut);

    public static Tween TweenShakePosition(this Node node, float duration, float strength = 1f, int vibrato = 10,
        float randomness = 90f, bool snapping = false, bool fadeOut = true) =>
        Shake(node, NodeChannel.Position, duration, new Vec3(strength, strength, strength), vibrato, randomness, snapping, fadeOut);

    /// <summary>Like <see cref="TweenShakePosition(Node, float, Vec3, int, float, bool, bool)"/> for the local position.</summary>
    public static Tween TweenShakeLocalPosition(this Node node, float duration, Vec3 strength, int vibrato = 10,
        float randomness = 90f, bool snapping = false, bool fadeOut = true) =>
        Shake(node, NodeChannel.LocalPosition, duration, strength, vibrato, randomness, snapping, fadeOut);

    public static Tween TweenShakeLocalPosition(this Node node, float duration, float strength = 1f, int vibrato = 10,
        float randomness = 90f, bool snapping = false, bool fadeOut = true) =>
        Shake(node, NodeChannel.LocalPosition, duration, new Vec3(strength, strength, strength), vibrato, randomness, snapping, fadeOut);

    /// <summary>Moves to <paramref name="end"/> in world space hopping <paramref name="numJumps"/> arcs <paramref name="jumpPower"/> high.</summary>
    public static Tween TweenJump(this Node node, Vec3 end, float jumpPower, int numJumps, float duration, bool snapping = false) =>
        Jump(node, NodeChannel.Position, end, jumpPower, numJumps, duration, snapping);

    /// <summary>Like <see cref="TweenJump"/> in the parent's space (local position, local up).</summary>
    public static Tween TweenLocalJump(this Node node, Vec3 end, float jumpPower, int numJumps, float duration, bool snapping = false) =>
        Jump(node, NodeChannel.LocalPosition, end, jumpPower, numJumps, duration, snapping);

    // UI ------------------------------------------------------------------------------------------

    /// <summary>Fades a label's or image's alpha; bound to it.</summary>
    public static Tween TweenFade(this IHasAlpha target, float end, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        FadeTween t = Tweens.RunnerOf(target).Create<FadeTween>(duration);
        t.Subject = target;
        t.End = end;
        t.SetTarget(target);
        return new Tween(t);
    }

    /// <summary>Resizes a UI element (its width and height).</summary>
    public static Tween TweenSize(this RectTransform rect, Vec2 end, float duration) => Rect(rect, RectChannel.Size, end, duration);

    /// <summary>Moves a UI element's anchored position.</summary>
    public static Tween TweenAnchorPos(this RectTransform rect, Vec2 end, float duration) =>
        Rect(rect, RectChannel.AnchoredPosition, end, duration);

    /// <summary>Kills every tween bound to the node's scene object without completing it.</summary>
    public static int KillTweens(this Node node) => node.SceneObject.Engine.Tweens.KillTarget(node);

    // --------------------------------------------------------------------------------------------

    private static T Make<T>(Node node, NodeChannel channel, float duration) where T : NodeTween, new()
    {
        ArgumentNullException.ThrowIfNull(node);
        T t = node.SceneObject.Engine.Tweens.Create<T>(duration);
        t.Node = node;
        t.Channel = channel;
        t.SetTarget(node);
        return t;
    }

    private static Tween Vec3Tween(Node node, NodeChannel channel, int axis, Vec3 end, float duration, bool snapping)
    {
        NodeVec3Tween t = Make<NodeVec3Tween>(node, channel, duration);
        t.Axis = axis;
        t.End = end;
        t.Snapping = snapping;
        return new Tween(t);
    }

    private static Tween Rotate(Node node, bool world, Quat end, float duration)
    {
        NodeRotateTween t = Make<NodeRotateTween>(node, NodeChannel.LocalPosition, duration);
        t.World = world;
        t.End = end.Normalized;
        return new Tween(t);
    }

    private static Tween Punch(Node node, NodeChannel channel, Vec3 punch, float duration, int vibrato, float elasticity)
    {
        PunchTween t = Make<PunchTween>(node, channel, duration);
        t.Punch = punch;
        t.Vibrato = Math.Max(1, vibrato);
        t.Elasticity = Math.Clamp(elasticity, 0f, 1f);
        return new Tween(t);
    }

    private static Tween Shake(Node node, NodeChannel channel, float duration, Vec3 strength, int vibrato, float randomness,
        bool snapping, bool fadeOut)
    {
        ShakeTween t = Make<ShakeTween>(node, channel, duration);
        t.Strength = strength;
        t.Vibrato = Math.Max(1, vibrato);
        t.Randomness = Math.Clamp(randomness, 0f, 180f);
        t.Snapping = snapping;
        t.FadeOut = fadeOut;
        return new Tween(t);
    }

    private static Tween Jump(Node node, NodeChannel channel, Vec3 end, float jumpPower, int numJumps, float duration, bool snapping)
    {
        JumpTween t = Make<JumpTween>(node, channel, duration);
        t.End = end;
        t.Power = jumpPower;
        t.Jumps = Math.Max(1, numJumps);
        t.Snapping = snapping;
        return new Tween(t);
    }

    private static Tween Rect(RectTransform rect, RectChannel channel, Vec2 end, float duration)
    {
        ArgumentNullException.ThrowIfNull(rect);
        RectTween t = rect.Engine.Tweens.Create<RectTween>(duration);
        t.Rect = rect;
        t.Channel = channel;
        t.End = end;
        t.SetTarget(rect);
        return new Tween(t);
    }
}
