namespace BrickHaul.Platform;

/// <summary>How a canvas fits the reference layout to the window.</summary>
public enum CanvasScaleMode
{
    /// <summary>The whole reference rectangle fits the window: scale = min(width / 1080, height / 1920).</summary>
    Fit,

    /// <summary>A blend of matching the width and matching the height, by <see cref="Canvas.MatchWidthOrHeight"/>.</summary>
    MatchWidthOrHeight,
}

/// <summary>Where a canvas lives: over the window, or on a plane in the 3D scene.</summary>
public enum CanvasSpace
{
    /// <summary>Fitted to the window and drawn over the 3D picture; takes pointer presses.</summary>
    Screen,

    /// <summary>
    /// A sign in the scene: its size is the one its builder gives the rectangle, centred on the node's origin,
    /// canvas +x along the node's +X and +y along its +Y, so the node's world scale sets how large it is
    /// (0.01 puts 100 canvas units in a world unit). It reads correctly for a viewer looking along the
    /// node's +Z, is hidden by what stands in front of it, and never takes pointer presses.
    /// </summary>
    World,
}

/// <summary>
/// The root of a UI tree. It scales the 1080 × 1920 reference layout to the window and spans the whole
/// window, so elements anchored to an edge stay at that edge whatever the window's shape. Canvases draw in
/// ascending <see cref="SortOrder"/>; the one drawn last takes pointer presses first.
/// </summary>
public sealed class Canvas : Component
{
    public static readonly Vec2 ReferenceSize = new(1080f, 1920f);

    private int _sortOrder;

    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.Fit;

    /// <summary>Over the window (the default) or in the scene at the node's pose; scale mode and sort order apply to the window only.</summary>
    public CanvasSpace Space { get; set; } = CanvasSpace.Screen;

    /// <summary>
    /// A scene sign drawn over the whole scene, after everything in it: nothing in front of it or around it
    /// hides it. For a sign that belongs to what the player follows, which a building it drives into would
    /// otherwise swallow. Scene canvases only.
    /// </summary>
    public bool OverScene { get; set; }

    /// <summary>0 matches the width, 1 the height, in between a geometric blend of the two (MatchWidthOrHeight mode).</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;

    public int SortOrder
    {
        get => _sortOrder;
        set
        {
            if (_sortOrder == value) return;
            _sortOrder = value;
            if (IsActiveAndEnabled) Engine.Ui.CanvasOrderChanged();
        }
    }

    /// <summary>Window pixels per canvas unit, as laid out last.</summary>
    public float ScaleFactor { get; private set; } = 1f;

    /// <summary>The canvas rectangle in canvas units: the window divided by the scale factor, or as authored in the scene.</summary>
    public Vec2 Size => RectTransform.SizeDelta;

    public RectTransform RectTransform { get; private set; } = null!;

    /// <summary>The scale factor for a window of the given size in pixels.</summary>
    public static float ComputeScale(Vec2 window, CanvasScaleMode mode, float match)
    {
        if (window.X <= 0f || window.Y <= 0f) return 1f;
        float sx = window.X / ReferenceSize.X;
        float sy = window.Y / ReferenceSize.Y;
        if (mode == CanvasScaleMode.Fit) return MathF.Min(sx, sy);
        float t = Math.Clamp(match, 0f, 1f);
        return MathF.Pow(2f, MathUtil.Lerp(MathF.Log2(sx), MathF.Log2(sy), t));
    }

    protected override void OnCreated()
    {
        RectTransform = GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();
        RectTransform.OwnCanvas = this;
    }

    protected override void OnEnabled() => Engine.Ui.AddCanvas(this);

    protected override void OnDisabled() => Engine.Ui.RemoveCanvas(this);

    protected override void OnDestroyed()
    {
        if (RectTransform.OwnCanvas == this) RectTransform.OwnCanvas = null;
    }

    /// <summary>A point in this scene canvas's units (y up, about the node's origin) in world space.</summary>
    public Vec3 CanvasToWorld(Vec2 point)
    {
        Node node = Node;
        Vec3 s = node.LossyScale;
        return node.Position + node.Rotation * new Vec3(point.X * s.X, point.Y * s.Y, 0f);
    }

    /// <summary>Where this canvas's elements start in <see cref="UiSystem.WorldDrawOrder"/> after the last layout (scene canvases only).</summary>
    public int WorldDrawStart { get; internal set; }

    /// <summary>How many of <see cref="UiSystem.WorldDrawOrder"/>'s elements are this canvas's after the last layout.</summary>
    public int WorldDrawCount { get; internal set; }

    /// <summary>
    /// A scene sign keeps the size and pose its builder gave it; only the rectangle is centred on the node's
    /// origin, so the node's position is the sign's middle.
    /// </summary>
    internal void CentreOnNode()
    {
        ScaleFactor = 1f;
        RectTransform rt = RectTransform;
        if (rt.AnchorMin.X != 0.5f || rt.AnchorMin.Y != 0.5f) rt.AnchorMin = new Vec2(0.5f, 0.5f);
        if (rt.AnchorMax.X != 0.5f || rt.AnchorMax.Y != 0.5f) rt.AnchorMax = new Vec2(0.5f, 0.5f);
        if (rt.Pivot.X != 0.5f || rt.Pivot.Y != 0.5f) rt.Pivot = new Vec2(0.5f, 0.5f);
    }

    /// <summary>Spans the window: centred on it, scaled to it, sized to it in canvas units.</summary>
    internal void FitTo(Vec2 window)
    {
        float scale = ComputeScale(window, ScaleMode, MatchWidthOrHeight);
        ScaleFactor = scale;
        RectTransform rt = RectTransform;
        Vec2 size = new(window.X / scale, window.Y / scale);
        if (rt.SizeDelta.X != size.X || rt.SizeDelta.Y != size.Y) rt.SizeDelta = size;
        if (rt.AnchorMin.X != 0.5f || rt.AnchorMin.Y != 0.5f) rt.AnchorMin = new Vec2(0.5f, 0.5f);
        if (rt.AnchorMax.X != 0.5f || rt.AnchorMax.Y != 0.5f) rt.AnchorMax = new Vec2(0.5f, 0.5f);
        if (rt.Pivot.X != 0.5f || rt.Pivot.Y != 0.5f) rt.Pivot = new Vec2(0.5f, 0.5f);

        // World space of the UI is window pixels with y up, so world positions of elements are screen points.
        Vec3 centre = new(window.X * 0.5f, window.Y * 0.5f, 0f);
        Vec3 scale3 = new(scale, scale, 1f);
        Node node = Node;
        if (node.Parent == null)
        {
            if (node.LocalPosition != centre) node.LocalPosition = centre;
        }
        else
        {
            if (node.Position != centre) node.Position = centre;
            // Inside another canvas's tree: undo the scale above, so a canvas unit is the same in both.
            Vec3 above = node.Parent.LossyScale;
            if (above.X != 0f && above.Y != 0f) scale3 = new Vec3(scale / above.X, scale / above.Y, 1f / (above.Z == 0f ? 1f : above.Z));
        }
        if (node.LocalScale != scale3) node.LocalScale = scale3;
        if (!node.LocalRotation.Equals(Quat.Identity)) node.LocalRotation = Quat.Identity;
    }
}
