namespace BrickHaul.Platform;

public sealed partial class DemolishableObject
{
    // A loose part closer than this (metres) to where it came loose has not moved.
    private const float UnmovedDistance = 0.15f;

    // Tilted less than this from how it stood, a part still stands on end.
    private static readonly float UprightCos = MathF.Cos(20f * MathF.PI / 180f);

    // A part is tipped over at most this many times; one that will not fall is left where it is.
    private const int MaxNudges = 3;

    // Metres per second of outward push that goes with each tip.
    private const float CrumblePush = 0.6f;

    // Nearer the building's centre than 0.2 m (squared here), a part has no outward side and is tipped any way.
    private const float CentreRadiusSqr = 0.04f;

    // Loose parts that may still stand where they stood, checked until they have moved or been nudged enough.
    private int[] _settling = [];
    private int _settlingCount;
    private Vec3[] _loosePosition = [];
    private Quat[] _looseRotation = [];
    private double[] _looseTime = [];
    private int[] _nudges = [];

    /// <summary>
    /// A loose part still standing just as it stood a moment after it came loose (a wall the blow missed
    /// standing on, a roof on loose walls) is tipped over outwards, so whatever is loose visibly comes down
    /// and no building keeps standing once all its parts are loose.
    /// </summary>
    protected override void OnPhysicsStep()
    {
        if (_settlingCount == 0) return;
        double now = Engine.Clock.Time;
        Vec3 centre = Node.Position;
        for (int k = _settlingCount - 1; k >= 0; k--)
        {
            int i = _settling[k];
            if (now - _looseTime[i] < CrumbleDelay) continue;
            DemolishableObject part = _parts[i];
            // Unmoved, or moved but still standing on end like a wall: either will fall with a push.
            bool unmoved = Vec3.Distance(part.Node.Position, _loosePosition[i]) <= UnmovedDistance;
            bool upright = Vec3.Dot(part.Node.Up, _looseRotation[i] * Vec3.Up) >= UprightCos;
            bool done = part.RigidBody is not { IsDestroyed: false, IsKinematic: false } || !part.SceneObject.ActiveInHierarchy
                || !upright || (!unmoved && !_graph.IsSlender(i)) || _nudges[i] >= MaxNudges;
            if (!done)
            {
                Vec3 at = (_graph.Min(i) + _graph.Max(i)) * 0.5f;
                var outward = new Vec3(at.X - centre.X, 0f, at.Z - centre.Z);
                if (outward.SqrLength < CentreRadiusSqr)
                {
                    RandomSource random = Engine.Random;
                    outward = new Vec3(random.Range(-1f, 1f), 0f, random.Range(-1f, 1f));
                }
                outward = outward.SqrLength > 1e-6f ? outward.Normalized : Vec3.Right;
                RigidBody body = part.RigidBody!;
                body.Velocity += outward * CrumblePush;
                body.AngularVelocity += Vec3.Cross(Vec3.Up, outward) * CrumbleSpin;
                body.WakeUp();
                _nudges[i]++;
                _looseTime[i] = now;
                continue;
            }
            _settling[k] = _settling[--_settlingCount];
        }
    }

    private void PrepareSettling(int parts)
    {
        _settling = new int[parts];
        _loosePosition = new Vec3[parts];
        _looseRotation = new Quat[parts];
        _looseTime = new double[parts];
        _nudges = new int[parts];
    }

    /// <summary>Remembers where and when a part came loose, so it is watched until it has come down.</summary>
    private void NoteLoose(int index, DemolishableObject part)
    {
        _loosePosition[index] = part.Node.Position;
        _looseRotation[index] = part.Node.Rotation;
        _looseTime[index] = Engine.Clock.Time;
        _settling[_settlingCount++] = index;
    }
}
