using BrickHaul.Game.Audio;
using BrickHaul.Game.Core;
using BrickHaul.Game.Levels;
using BrickHaul.Platform;

namespace BrickHaul.Game.Dozer;

/// <summary>
/// The arrow over a full dozer: tinted with the colour to deliver, it pops in, bobs towards the collection
/// area of that colour and follows the dozer, turned to that area, until it is hidden.
/// </summary>
/// <remarks>
/// Its object stands at the scene root, not under the turning dozer, because its turn is a world heading.
/// The model points along its node's local +y, which the turn (−88, 0, yaw + 180) lays along the ground
/// towards the target; the bob moves it that way too.
/// </remarks>
public sealed class BDozerArrow : Component
{
    public LevelLoader _levelLoader = null!;
    public Node? Dozer;
    public Node? Target;
    public Node Arrow = null!;
    public Material _material = null!;

    // Where the model rests; the endless bob ends wherever Hide stops it, so Show starts from here again.
    private Vec3 _restPosition;
    private readonly Action _startBob;

    public BDozerArrow() => _startBob = StartBob;

    protected override void OnCreated() => _restPosition = Arrow.LocalPosition;

    protected override void OnFrame()
    {
        if (Target == null || Dozer == null) return;
        Vec3 d = Target.Position - Dozer.Position;
        float yaw = Quat.LookRotation(new Vec3(d.X, 0f, d.Z), Vec3.Up).EulerAngles.Y;
        Node.LocalEulerAngles = new Vec3(-88f, 0f, yaw + 180f);
        Node.Position = Dozer.Position + new Vec3(0f, 4f, 0f);
    }

    /// <summary>Shows the arrow for a colour; a shown arrow keeps its colour and target.</summary>
    public void Show(BrickType brickType)
    {
        if (SceneObject.ActiveSelf) return;
        if (brickType == BrickType.None)
        {
            Hide();
            return;
        }
        _material.Color = GameConstants.GetBrickColor(brickType);
        Node? target = _levelLoader.GetCollectorPosition(brickType);
        if (target == null) return;
        Target = target;

        Arrow.KillTweens();
        Arrow.LocalPosition = _restPosition;
        Arrow.LocalScale = Vec3.Zero;
        SceneObject.SetActive(true);
        Arrow.TweenScale(1f, 0.25f).SetEase(Ease.OutBack).OnComplete(_startBob);
        SoundsController.Instance?.PlaySoundEffect(SoundType.Pop);
    }

    public void Hide()
    {
        Arrow.KillTweens();
        SceneObject.SetActive(false);
    }

    /// <summary>The bearing on the ground from <paramref name="vec1"/> to <paramref name="vec2"/>, degrees: 0 along +x, positive towards +z.</summary>
    public static float AngleInDeg(Vec3 vec1, Vec3 vec2) => MathF.Atan2(vec2.Z - vec1.Z, vec2.X - vec1.X) * 180f / 3.1415927f;

    /// <summary>The same bearing in radians.</summary>
    public static float AngleInRad(Vec3 vec1, Vec3 vec2) => MathF.Atan2(vec2.Z - vec1.Z, vec2.X - vec1.X);

    /// <summary>The signed angle in degrees from +x to <paramref name="vec2"/> − <paramref name="vec1"/>; negative below the x axis.</summary>
    internal static float AngleBetweenVector2(Vec2 vec1, Vec2 vec2)
    {
        Vec2 a = new(1f, 0f), b = vec2 - vec1;
        float dot = a.X * b.X + a.Y * b.Y;
        float norms = MathF.Sqrt((a.X * a.X + a.Y * a.Y) * (b.X * b.X + b.Y * b.Y));
        float angle = norms < 1e-15f ? 0f : MathF.Acos(Math.Clamp(dot / norms, -1f, 1f)) * 57.29578f;
        return vec2.Y < vec1.Y ? -angle : angle;
    }

    private void StartBob() => Arrow.TweenLocalMoveY(6f, 0.5f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutCubic);
}
