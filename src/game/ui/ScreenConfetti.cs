using BrickHaul.Platform;

namespace BrickHaul.Game.Ui;

/// <summary>
/// Paper confetti over a screen: two bursts shoot up from the lower corners, the pieces tumble and
/// flutter down over everything, and for a while each piece that falls off the bottom drifts in again
/// from the top, so the screen keeps celebrating while it counts. The pieces are a fixed pool of small images made once, under this
/// element, which should stretch over the screen and take no presses.
/// </summary>
public sealed class ScreenConfetti : Component
{
    private struct Piece
    {
        public Vec2 Position;
        public Vec2 Velocity;
        public float Angle;
        public float Spin;
        public float FlipPhase;
        public float FlipSpeed;
        public float Delay;
    }

    public int _pieceCount = 120;
    public Vec2 _pieceSize = new(22f, 34f);
    public Rgba[] _colors = Array.Empty<Rgba>();

    /// <summary>Canvas units per second squared the pieces fall with, and the air drag that lets paper float.</summary>
    public float _gravity = 1400f;
    public float _drag = 1.6f;

    /// <summary>How fast the bursts leave the corners, and how long the last piece waits before it goes.</summary>
    public float _launchSpeed = 2300f;
    public float _spread = 0.35f;

    /// <summary>Seconds after the bursts during which fallen pieces come back from the top.</summary>
    public float _rainTime = 6f;

    private Piece[] _pieces = Array.Empty<Piece>();
    private RectTransform[] _rects = Array.Empty<RectTransform>();
    private RandomSource _random = null!;
    private bool _playing;
    private float _elapsed;

    public bool IsPlaying => _playing;

    /// <summary>Pieces on screen now.</summary>
    public int VisibleCount
    {
        get
        {
            int n = 0;
            foreach (RectTransform r in _rects)
            {
                if (r.SceneObject.ActiveSelf) n++;
            }
            return n;
        }
    }

    protected override void OnCreated()
    {
        // A stream of its own, so how much confetti flies never changes the game's random choices.
        _random = new RandomSource(unchecked(Engine.Options.Seed * 131 + 7));
        _pieces = new Piece[_pieceCount];
        _rects = new RectTransform[_pieceCount];
        for (int i = 0; i < _pieceCount; i++)
        {
            SceneObject obj = SceneObject.Create("Piece", Node);
            RectTransform rect = obj.AddComponent<RectTransform>();
            rect.Place(new Vec2(0.5f, 0.5f), new Vec2(0.5f, 0.5f), Vec2.Zero, _pieceSize);
            Rgba colour = _colors.Length > 0 ? _colors[i % _colors.Length] : Rgba.White;
            obj.AddComponent<Image>(img =>
            {
                img.Color = colour;
                img.CornerRadius = 4f;
                img.RaycastTarget = false;
            });
            obj.SetActive(false);
            _rects[i] = rect;
        }
    }

    protected override void OnDisabled() => Stop();

    protected override void OnFrame()
    {
        if (!_playing) return;
        float dt = Engine.Clock.FrameDelta;
        _elapsed += dt;
        bool raining = _elapsed < _rainTime;
        Vec2 half = HalfSize();
        float damping = 1f / (1f + _drag * dt);
        Vec2 centre = PieceReference();
        int alive = 0;
        for (int i = 0; i < _pieces.Length; i++)
        {
            ref Piece p = ref _pieces[i];
            RectTransform rect = _rects[i];
            if (p.Delay > 0f)
            {
                p.Delay -= dt;
                alive++;
                if (p.Delay > 0f) continue;
                rect.SceneObject.SetActive(true);
            }
            if (!rect.SceneObject.ActiveSelf) continue;
            p.Velocity = new Vec2(p.Velocity.X * damping, (p.Velocity.Y - _gravity * dt) * damping);
            p.Position += p.Velocity * dt;
            p.Angle += p.Spin * dt;
            p.FlipPhase += p.FlipSpeed * dt;
            if (p.Position.Y < -half.Y - _pieceSize.Y)
            {
                if (!raining)
                {
                    rect.SceneObject.SetActive(false);
                    continue;
                }
                p.Position = new Vec2(_random.Range(-half.X, half.X), half.Y + _pieceSize.Y);
                p.Velocity = new Vec2(_random.Range(-150f, 150f), -_random.Range(100f, 300f));
            }
            alive++;
            // The piece's anchored position, written as its node's place (see PieceReference).
            Node node = rect.Node;
            node.LocalPosition = new Vec3(centre.X + p.Position.X, centre.Y + p.Position.Y, node.LocalPosition.Z);
            // A turn about the screen's normal only: the z part of an Euler turn.
            float halfTurn = p.Angle * MathUtil.Deg2Rad * 0.5f;
            node.LocalRotation = new Quat(0f, 0f, MathF.Sin(halfTurn), MathF.Cos(halfTurn));
            // Paper turning over: its width swings through zero and back.
            rect.Node.LocalScale = new Vec3(MathF.Cos(p.FlipPhase), 1f, 1f);
        }
        if (alive == 0) _playing = false;
    }

    /// <summary>Fires both bursts; pieces still in the air from an earlier one start again.</summary>
    public void Play()
    {
        Vec2 half = HalfSize();
        for (int i = 0; i < _pieces.Length; i++)
        {
            ref Piece p = ref _pieces[i];
            bool left = (i & 1) == 0;
            // Up and in from a lower corner, each piece a little off the line of its burst.
            float angle = (left ? 62f : 118f) + _random.Range(-14f, 14f);
            float speed = _launchSpeed * _random.Range(0.55f, 1.05f);
            float rad = angle * MathUtil.Deg2Rad;
            p.Position = new Vec2(left ? -half.X : half.X, -half.Y * 0.55f);
            p.Velocity = new Vec2(MathF.Cos(rad) * speed, MathF.Sin(rad) * speed);
            p.Angle = _random.Range(0f, 360f);
            p.Spin = _random.Range(-360f, 360f);
            p.FlipPhase = _random.Range(0f, MathF.PI * 2f);
            p.FlipSpeed = _random.Range(5f, 11f);
            p.Delay = _random.Range(0f, _spread);
            _rects[i].SceneObject.SetActive(false);
        }
        _playing = true;
        _elapsed = 0f;
    }

    public void Stop()
    {
        _playing = false;
        foreach (RectTransform r in _rects) r.SceneObject.SetActive(false);
    }

    /// <summary>
    /// Where a piece's anchored position is measured from, in this element's units around its pivot: the pieces
    /// are anchored at its centre, so their node's place is this point plus their anchored position. Written
    /// so directly, a piece is spared the walk up the rectangles above it that setting its anchored position
    /// makes, 120 times a frame; the layout reads the anchored position back from the node.
    /// </summary>
    private Vec2 PieceReference()
    {
        RectTransform? rect = Node.Rect;
        if (rect == null) return Vec2.Zero;
        Vec2 size = rect.Size, pivot = rect.Pivot;
        return new Vec2((0.5f - pivot.X) * size.X, (0.5f - pivot.Y) * size.Y);
    }

    private Vec2 HalfSize()
    {
        RectTransform? rect = Node.Rect;
        Vec2 size = rect != null && rect.Size.X > 0f ? rect.Size : Canvas.ReferenceSize;
        return size * 0.5f;
    }
}
