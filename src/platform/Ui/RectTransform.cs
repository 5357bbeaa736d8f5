namespace BrickHaul.Platform;

/// <summary>
/// The rectangle of a UI element, in canvas units (the canvas is 1080 × 1920 at the reference size, y up):
/// anchors and pivot in 0..1 of the parent rectangle, an anchored position of the pivot from the anchor
/// point, and a size. The node's local position is the pivot relative to the parent's pivot, kept in step
/// with the anchored position: when the parent's rectangle changes size, the node moves with its anchors.
/// </summary>
public sealed class RectTransform : Component
{
    private Vec2 _anchorMin = new(0.5f, 0.5f);
    private Vec2 _anchorMax = new(0.5f, 0.5f);
    private Vec2 _pivot = new(0.5f, 0.5f);
    private Vec2 _sizeDelta = new(100f, 100f);

    // The anchored position is kept as a value of its own and written into the node's local position as
    // reference point + anchored position. A local position that differs from the one last written was
    // moved by someone else (a tween, say), and the anchored position is read back from it.
    private bool _bound;
    private Node? _boundParent;
    private Vec2 _reference;
    private Vec2 _anchored;
    private Vec2 _written;

    public Vec2 AnchorMin
    {
        get => _anchorMin;
        set
        {
            Bind();
            _anchorMin = value;
            Resync();
        }
    }

    public Vec2 AnchorMax
    {
        get => _anchorMax;
        set
        {
            Bind();
            _anchorMax = value;
            Resync();
        }
    }

    /// <summary>The point of the rectangle that the anchored position places, scaling and rotation turn about.</summary>
    public Vec2 Pivot
    {
        get => _pivot;
        set
        {
            Bind();
            _pivot = value;
            Resync();
        }
    }

    /// <summary>The pivot's offset from the anchor reference point (the anchors, or the point between them at the pivot).</summary>
    public Vec2 AnchoredPosition
    {
        get
        {
            Bind();
            Observe();
            return _anchored;
        }
        set
        {
            Bind();
            Resync();
            _anchored = value;
            Write();
        }
    }

    /// <summary>Width and height, added to the anchors' span when they are stretched apart.</summary>
    public Vec2 SizeDelta
    {
        get => _sizeDelta;
        set
        {
            Bind();
            _sizeDelta = value;
        }
    }

    /// <summary>The size of the rectangle in its own units: the anchors' span in the parent plus the size delta.</summary>
    public Vec2 Size
    {
        get
        {
            Vec2 span = AnchorSpan(ParentSize());
            return new Vec2(span.X + _sizeDelta.X, span.Y + _sizeDelta.Y);
        }
    }

    /// <summary>The rectangle's width; setting it keeps the height and the anchors.</summary>
    public float Width
    {
        get => Size.X;
        set => _sizeDelta = new Vec2(value - AnchorSpan(ParentSize()).X, _sizeDelta.Y);
    }

    /// <summary>The rectangle's height; setting it keeps the width and the anchors.</summary>
    public float Height
    {
        get => Size.Y;
        set => _sizeDelta = new Vec2(_sizeDelta.X, value - AnchorSpan(ParentSize()).Y);
    }

    /// <summary>The rectangle in its own units relative to its pivot: x, y of the lower left corner, width, height.</summary>
    public RectF LocalRect
    {
        get
        {
            Vec2 size = Size;
            return new RectF(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>The canvas this element was last laid out on; null while it is on none.</summary>
    public Canvas? Canvas { get; internal set; }


    /// <summary>Stretches the rectangle over its parent, inset by <paramref name="inset"/> on every side.</summary>
    public void Stretch(float inset = 0f)
    {
        Bind();
        _anchorMin = Vec2.Zero;
        _anchorMax = Vec2.One;
        _sizeDelta = new Vec2(-2f * inset, -2f * inset);
        Resync();
        AnchoredPosition = Vec2.Zero;
    }

    /// <summary>Sets anchors, pivot, anchored position and size in one go, as an editor's inspector would.</summary>
    public void Place(Vec2 anchor, Vec2 pivot, Vec2 anchoredPosition, Vec2 size)
    {
        Bind();
        _anchorMin = anchor;
        _anchorMax = anchor;
        _pivot = pivot;
        _sizeDelta = size;
        Resync();
        AnchoredPosition = anchoredPosition;
    }

    // ---- what the layout pass leaves for hit-testing and painting ----

    /// <summary>Where the element is for the pointer: pivot and axes in window pixels (y up from the bottom edge).</summary>
    internal Affine2 Layout = Affine2.Identity;

    /// <summary>Where the element is drawn: the layout with the press feedback of controls applied.</summary>
    internal Affine2 DrawnMap = Affine2.Identity;

    internal bool GroupBlocksRaycasts = true;
    internal bool GroupInteractable = true;
    internal Selectable? Selectable;
    internal CanvasGroup? Group;
    internal Canvas? OwnCanvas;

    /// <summary>Press feedback of a control on this element: a scale on screen that leaves the node alone.</summary>
    internal float VisualScale = 1f;

    // ---- what the painter reads, as laid out last ----

    /// <summary>The label or image this element draws, if any.</summary>
    public Graphic? Graphic { get; internal set; }

    /// <summary>Where the element is drawn: where it is laid out, with the press feedback of controls applied.</summary>
    public ElementPlacement Drawn => new(DrawnMap);

    /// <summary>The opacity of the groups above, multiplied together.</summary>
    public float GroupAlpha { get; internal set; } = 1f;

    /// <summary>Drawn dimmed: the element is, or is on, a control that cannot be pressed.</summary>
    public bool Dimmed { get; internal set; }

    /// <summary>The axis-aligned bounds of the element in window pixels (origin top left, y down), as laid out last.</summary>
    public RectF GetWindowRect(float windowHeight) => Layout.Bounds(LocalRect, windowHeight);

    /// <summary>The bounds as drawn, which differ from the laid-out ones while a control shows its press.</summary>
    public RectF GetDrawnWindowRect(float windowHeight) => DrawnMap.Bounds(LocalRect, windowHeight);

    /// <summary>Turns a window pixel (origin top left, y down) into this element's own units around its pivot.</summary>
    public bool WindowToLocal(Vec2 window, float windowHeight, out Vec2 local) =>
        Layout.Inverse(new Vec2(window.X, windowHeight - window.Y), out local);

    /// <summary>Whether a window pixel lies on the element's rectangle as laid out last.</summary>
    public bool ContainsWindowPoint(Vec2 window, float windowHeight)
    {
        if (!WindowToLocal(window, windowHeight, out Vec2 p)) return false;
        RectF r = LocalRect;
        return p.X >= r.X && p.X <= r.X + r.Width && p.Y >= r.Y && p.Y <= r.Y + r.Height;
    }

    protected override void OnCreated()
    {
        Node.Rect = this;
        Bind();
    }

    protected override void OnDestroyed()
    {
        if (Node.Rect == this) Node.Rect = null;
    }

    /// <summary>Moves the node with its anchors after the parent's rectangle changed.</summary>
    internal void Resync() => Resync(ParentSize(), ParentPivot());

    /// <summary>As <see cref="Resync()"/>, with the parent's size and pivot known (the layout pass walks down with them).</summary>
    internal void Resync(Vec2 parentSize, Vec2 parentPivot)
    {
        if (Node.Parent != _boundParent)
        {
            // A new parent. A move that kept the local values keeps the anchored position, as a template placed
            // under a canvas does; a move that kept the world pose changed the local position, and the anchored
            // position is measured from it.
            _boundParent = Node.Parent;
            _reference = ComputeReference(parentSize, parentPivot);
            Vec3 local = Node.LocalPosition;
            if (local.X == _written.X && local.Y == _written.Y)
            {
                Write();
                return;
            }
            _written = new Vec2(local.X, local.Y);
            _anchored = _written - _reference;
            return;
        }
        Observe();
        Vec2 reference = ComputeReference(parentSize, parentPivot);
        if (reference.X == _reference.X && reference.Y == _reference.Y) return;
        _reference = reference;
        Write();
    }

    /// <summary>The size of this rectangle inside a parent of the given size.</summary>
    internal Vec2 SizeIn(Vec2 parentSize)
    {
        Vec2 span = AnchorSpan(parentSize);
        return new Vec2(span.X + _sizeDelta.X, span.Y + _sizeDelta.Y);
    }

    /// <summary>On first use the node's local position becomes the anchored position, measured from the anchors.</summary>
    private void Bind()
    {
        if (_bound) return;
        _bound = true;
        // Templates set fields before any hook runs; children measure against this rectangle from then on.
        Node.Rect ??= this;
        _boundParent = Node.Parent;
        _reference = ComputeReference(ParentSize(), ParentPivot());
        Vec3 local = Node.LocalPosition;
        _anchored = new Vec2(local.X, local.Y);
        Write();
    }

    private void Observe()
    {
        Vec3 local = Node.LocalPosition;
        if (local.X == _written.X && local.Y == _written.Y) return;
        _written = new Vec2(local.X, local.Y);
        _anchored = _written - _reference;
    }

    private void Write()
    {
        Vec3 local = Node.LocalPosition;
        _written = new Vec2(_reference.X + _anchored.X, _reference.Y + _anchored.Y);
        Node.LocalPosition = new Vec3(_written.X, _written.Y, local.Z);
    }

    private Vec2 ComputeReference(Vec2 parentSize, Vec2 parentPivot)
    {
        float minX = (_anchorMin.X - parentPivot.X) * parentSize.X;
        float minY = (_anchorMin.Y - parentPivot.Y) * parentSize.Y;
        float maxX = (_anchorMax.X - parentPivot.X) * parentSize.X;
        float maxY = (_anchorMax.Y - parentPivot.Y) * parentSize.Y;
        return new Vec2(minX + (maxX - minX) * _pivot.X, minY + (maxY - minY) * _pivot.Y);
    }

    private Vec2 AnchorSpan(Vec2 parentSize) =>
        new((_anchorMax.X - _anchorMin.X) * parentSize.X, (_anchorMax.Y - _anchorMin.Y) * parentSize.Y);

    private Vec2 ParentSize() => Node.Parent?.Rect?.Size ?? Vec2.Zero;

    private Vec2 ParentPivot() => Node.Parent?.Rect?._pivot ?? new Vec2(0.5f, 0.5f);
}
