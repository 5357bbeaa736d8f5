using System.Runtime.InteropServices;
using BrickHaul.Platform;

namespace BrickHaul.Game.Cameras;

/// <summary>
/// Keeps the dozer in sight: a building that stands between the main camera and the dozer fades to a see-through
/// ghost while it is in the way, and comes back when it is not. Buildings are faded whole, so a street of
/// them never flickers part by part.
/// </summary>
public sealed class CameraOccluderFader : Component
{
    /// <summary>What must stay in view (the dozer).</summary>
    public Node _target = null!;

    /// <summary>Heights above the target's origin that the camera must see: the tracks and the cab's roof.</summary>
    public float[] _sightHeights = { 0.6f, 2.3f };

    /// <summary>How see-through a building in the way is: the alpha of its colours.</summary>
    public float _fadedAlpha = 0.35f;

    /// <summary>Seconds a fade takes either way.</summary>
    public float _fadeTime = 0.2f;

    /// <summary>How far around its parts a building counts as in the way, so it fades a moment early.</summary>
    public float _margin = 0.3f;

    private readonly List<DemolishableObject> _found = new();
    private readonly List<Occluder> _buildings = new();
    private readonly List<MeshRenderer> _scratch = new();

    // The buildings are looked up on the first frame, and again after one is set up: the level places its
    // buildings and sets them up after the scene is built.
    private bool _findDue = true;
    private Action<DemolishableObject>? _onSetUp;

    private sealed class Occluder(DemolishableObject root)
    {
        public readonly DemolishableObject Root = root;
        public float Alpha = 1f;
        public bool Live;

        // Each child of the building with its renderer, or none, as of the child count last seen: children only
        // ever leave a building (collected or destroyed), so a new count means the list is made again.
        public readonly List<Piece> Pieces = new();
        public int ChildCount = -1;
    }

    /// <summary>A part's renderer, and how far its mesh reaches from its node at the shape and scale it had when last measured.</summary>
    private struct Piece
    {
        public MeshRenderer? Renderer;
        public PrimitiveShape Shape;
        public Vec3 Scale;
        public float Reach;
        public bool Measured;
    }

    /// <summary>Whether the building is faded, or fading, because it stands in the way.</summary>
    public bool IsFaded(DemolishableObject building)
    {
        foreach (Occluder o in _buildings)
        {
            if (o.Root == building) return o.Alpha < 1f;
        }
        return false;
    }

    protected override void OnEnabled()
    {
        _onSetUp ??= SetUp;
        Engine.Demolition.Initialised += _onSetUp;
        _findDue = true;
    }

    protected override void OnDisabled()
    {
        if (_onSetUp != null) Engine.Demolition.Initialised -= _onSetUp;
    }

    private void SetUp(DemolishableObject obj)
    {
        if (obj.Kind == DemolitionKind.Building) _findDue = true;
    }

    protected override void OnAfterFrame()
    {
        Camera? camera = Engine.Rendering.MainCamera;
        if (camera == null || _target == null) return;
        if (_findDue)
        {
            _findDue = false;
            Find();
        }

        Vec3 eye = camera.Node.Position;
        float step = _fadeTime > 0f ? Engine.Clock.FrameDelta * (1f - _fadedAlpha) / _fadeTime : 1f;
        for (int i = 0; i < _buildings.Count; i++)
        {
            Occluder o = _buildings[i];
            if (o.Root == null || o.Root.IsDestroyed) continue;
            bool inWay = o.Root.SceneObject.ActiveInHierarchy && Blocks(o, eye);
            float goal = inWay ? _fadedAlpha : 1f;
            if (o.Alpha == goal) continue;
            o.Alpha = goal < o.Alpha ? MathF.Max(goal, o.Alpha - step) : MathF.Min(goal, o.Alpha + step);
            Apply(o.Root.Node, o.Alpha);
        }
    }

    private void Find()
    {
        for (int i = 0; i < _buildings.Count; i++) _buildings[i].Live = false;
        _found.Clear();
        IReadOnlyList<SceneObject> roots = Engine.Scenes.ActiveScene.Roots;
        for (int i = 0; i < roots.Count; i++) FindBuildings(roots[i]);
        for (int i = 0; i < _found.Count; i++)
        {
            DemolishableObject d = _found[i];
            if (d.Kind != DemolitionKind.Building) continue;
            Occluder? known = null;
            for (int k = 0; k < _buildings.Count; k++)
            {
                if (_buildings[k].Root == d) known = _buildings[k];
            }
            if (known == null)
            {
                known = new Occluder(d);
                _buildings.Add(known);
                // A building only loses children and renderers once set up: room now for its pieces and its fade.
                known.Pieces.EnsureCapacity(d.Node.ChildCount);
                _scratch.Clear();
                d.SceneObject.GetComponentsInChildren(_scratch, includeInactive: true);
                _scratch.Clear();
            }
            known.Live = true;
        }
        _found.Clear();
        _buildings.RemoveAll(static o => !o.Live);
    }

    /// <summary>The buildings at or under an object, depth first; a building's parts hold no buildings, so they are not searched.</summary>
    private void FindBuildings(SceneObject obj)
    {
        if (obj.GetComponent<DemolishableObject>() is { Kind: DemolitionKind.Building } building)
        {
            _found.Add(building);
            return;
        }
        Node node = obj.Node;
        for (int i = 0; i < node.ChildCount; i++) FindBuildings(node.GetChild(i).SceneObject);
    }

    /// <summary>Whether any part still standing in the building cuts a sight line from the eye to the target.</summary>
    private bool Blocks(Occluder o, Vec3 eye)
    {
        Node building = o.Root.Node;
        if (building.ChildCount != o.ChildCount)
        {
            o.ChildCount = building.ChildCount;
            o.Pieces.Clear();
            for (int c = 0; c < building.ChildCount; c++)
            {
                o.Pieces.Add(new Piece { Renderer = building.GetChild(c).SceneObject.GetComponent<MeshRenderer>() });
            }
        }
        Vec3 target = _target.Position;
        // The box around every sight line: a part whose reach cannot touch it cannot cut any of them, and most
        // parts of a town stand far from the short lines between the camera and the dozer.
        Vec3 lo = eye, hi = eye;
        for (int s = 0; s < _sightHeights.Length; s++)
        {
            Vec3 end = target + new Vec3(0f, _sightHeights[s], 0f);
            lo = Vec3.Min(lo, end);
            hi = Vec3.Max(hi, end);
        }
        for (int c = 0; c < o.Pieces.Count; c++)
        {
            ref Piece piece = ref CollectionsMarshal.AsSpan(o.Pieces)[c];
            MeshRenderer? r = piece.Renderer;
            if (r == null || !r.IsActiveAndEnabled) continue;
            if (OutOfReach(ref piece, lo, hi)) continue;
            r.GetWorldBounds(out Vec3 min, out Vec3 max);
            min -= new Vec3(_margin, _margin, _margin);
            max += new Vec3(_margin, _margin, _margin);
            for (int s = 0; s < _sightHeights.Length; s++)
            {
                if (SegmentHitsBox(eye, target + new Vec3(0f, _sightHeights[s], 0f), min, max)) return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Whether the renderer's world box, with the margin, surely misses the box from <paramref name="lo"/> to
    /// <paramref name="hi"/>: it lies within its mesh's farthest corner (scaled) of the node's position.
    /// </summary>
    private bool OutOfReach(ref Piece piece, Vec3 lo, Vec3 hi)
    {
        MeshRenderer r = piece.Renderer!;
        Vec3 scale = r.Node.LossyScale;
        if (!piece.Measured || piece.Shape != r.Shape || !piece.Scale.Equals(scale))
        {
            PrimitiveMesh mesh = r.Mesh;
            Vec3 a = mesh.BoundsMin, b = mesh.BoundsMax;
            var far = new Vec3(
                MathF.Max(MathF.Abs(a.X), MathF.Abs(b.X)) * scale.X,
                MathF.Max(MathF.Abs(a.Y), MathF.Abs(b.Y)) * scale.Y,
                MathF.Max(MathF.Abs(a.Z), MathF.Abs(b.Z)) * scale.Z);
            piece.Shape = r.Shape;
            piece.Scale = scale;
            piece.Reach = far.Length;
            piece.Measured = true;
        }
        float reach = piece.Reach + _margin;
        Vec3 p = r.Node.Position;
        return p.X + reach < lo.X || p.X - reach > hi.X
            || p.Y + reach < lo.Y || p.Y - reach > hi.Y
            || p.Z + reach < lo.Z || p.Z - reach > hi.Z;
    }

    private void Apply(Node building, float alpha)
    {
        _scratch.Clear();
        building.SceneObject.GetComponentsInChildren(_scratch, includeInactive: true);
        for (int i = 0; i < _scratch.Count; i++)
        {
            MeshRenderer r = _scratch[i];
            r.Color = r.Color.WithAlpha(alpha);
        }
        _scratch.Clear();
    }


    /// <summary>Whether the segment from <paramref name="a"/> to <paramref name="b"/> passes through the box.</summary>
    public static bool SegmentHitsBox(Vec3 a, Vec3 b, Vec3 min, Vec3 max)
    {
        Vec3 d = b - a;
        float near = 0f, far = 1f;
        return Slab(a.X, d.X, min.X, max.X, ref near, ref far)
            && Slab(a.Y, d.Y, min.Y, max.Y, ref near, ref far)
            && Slab(a.Z, d.Z, min.Z, max.Z, ref near, ref far);
    }

    private static bool Slab(float origin, float dir, float lo, float hi, ref float near, ref float far)
    {
        if (MathF.Abs(dir) < 1e-9f) return origin >= lo && origin <= hi;
        float t0 = (lo - origin) / dir, t1 = (hi - origin) / dir;
        if (t0 > t1) (t0, t1) = (t1, t0);
        near = MathF.Max(near, t0);
        far = MathF.Min(far, t1);
        return near <= far;
    }
}
