/*
 * Turns the joystick's direction into a turn and a push on the rigid body, once per physics step.
 * The first step also fetches the body if none is set. A zero stick takes the idle branch and
 * returns early; other input steers, pushes and tells the menu view of the press. Booster level
 * events play the upgrade particles while the component is enabled.
 */
using BrickHaul.Game.Audio;
using BrickHaul.Game.Boosters;
using BrickHaul.Game.Core;
using BrickHaul.Game.Ui;
using BrickHaul.Platform;

namespace BrickHaul.Game.Dozer;

/// <summary>
/// Drives the dozer from the joystick: turns it towards the stick at a limited rate and pushes it along
/// its driving axis with the power booster's force, and switches sound, dust and shake between moving
/// and idle.
/// </summary>
public sealed class BDozerMovement : Component
{
    public MainMenuView _mainMenuView = null!;
    public Joystick _joystick = null!;
    public float _speed;
    public float _rotationSpeed;
    public float _rotationSpeedMult;
    public float _rotationSpeedDelta;
    public RigidBody? _rigidbody;
    public ParticleSystem _particleSystem = null!;
    public ParticleSystem _upgradeParticleSystem = null!;
    public ParticleSystem? _particleSystemEmission;
    public BDozerShaker _shaker = null!;
    public PowerBooster _powerBooster = null!;

    protected override void OnEnabled() => EventManager.OnBoosterLevelChangedEvent += PlayUpgradeParticle;

    protected override void OnDisabled() => EventManager.OnBoosterLevelChangedEvent -= PlayUpgradeParticle;

    protected override void OnFirstFrame()
    {
        _particleSystemEmission = _particleSystem;
        _particleSystemEmission.EmissionEnabled = true;
        _particleSystemEmission.RateOverTime = 2f;
    }

    protected override void OnPhysicsStep()
    {
        // Runs once at most: a body assigned beforehand skips this and keeps its own mass and
        // drag.
        if (_rigidbody == null)
        {
            _rigidbody = SceneObject.GetComponent<RigidBody>()!;
            _rigidbody.Mass = 500f;
            _rigidbody.Drag = 9f;
            _rigidbody.AngularDrag = 500f;
        }

        Vec2 input = _joystick.Direction;
        if (input == Vec2.Zero)
        {
            SoundsController.Instance?.PauseTruckSoundEffect();
            if (_particleSystemEmission != null) _particleSystemEmission.RateOverTime = 1f;
            _shaker.Idle();
            return;
        }

        // Normalizing drops the stick's deflection, so m is 1 and a half-pushed stick drives as
        // hard as a full one.
        Vec3 d = new Vec3(input.X, 0f, input.Y).Normalized;
        float m = d.Length;
        float p = _powerBooster.GetCurrentValue();

        Vec3 euler = Quat.LookRotation(d, Vec3.Up).EulerAngles;
        // LookRotation aims +z, but the push goes along Node.Right, local +x. Stick (0, 1) gives
        // yaw 0, then -90, which points +x along world +z.
        euler.Y -= 90f;
        Quat target = Quat.Euler(euler);
        target.X = MathF.Abs(target.X);
        target.Z = MathF.Abs(target.Z);

        // The distance is taken between raw Euler triples, so 359° against 1° counts as far.
        float distance = Vec3.Distance(target.EulerAngles, Node.EulerAngles);
        // A gap above _rotationSpeedDelta multiplies the turn rate, which is in degrees per
        // second.
        float k = distance > _rotationSpeedDelta ? _rotationSpeedMult : 1f;
        Quat next = Quat.RotateTowards(Node.Rotation, target, k * (Engine.Clock.DeltaTime * _rotationSpeed));
        _rigidbody.MoveRotation(next);

        _rigidbody.AddForce(Node.Right * (m * _speed * p));

        SoundsController.Instance?.PlayTruckSoundEffect();
        if (_particleSystemEmission != null) _particleSystemEmission.RateOverTime = 7f;
        _shaker.Movement();
        _mainMenuView.OnPress();
    }

    /// <summary>
    /// The type is ignored: a level change of any booster plays the same effect.
    /// </summary>
    public void PlayUpgradeParticle(BoosterType type) => _upgradeParticleSystem.Play();
}
