namespace BrickHaul.Platform;

/// <summary>
/// Lays the canvases out, routes this frame's pointer input to the UI before any component runs, and keeps
/// the draw order for the painter. A press goes to the topmost element under the pointer that takes presses
/// (a control, or a graphic marked as a raycast target); the control on it, or on one of its parents, keeps
/// the pointer until release. A press that lands on the UI never reaches a control beneath it. Canvases in
/// the scene are laid out the same way but kept apart: they are drawn by the renderer and take no presses.
/// </summary>
public sealed class UiSystem
{
    private readonly Engine _engine;
    private readonly List<Canvas> _canvases = new();
    private readonly List<RectTransform> _drawOrder = new();
    // Sized for every sign a level shows at once, so one appearing mid-level does not grow the lists.
    private readonly List<RectTransform> _worldDrawOrder = new(256);
    private readonly List<Canvas> _worldCanvases = new(32);
    private readonly List<Selectable> _selectables = new();
    private readonly List<ModalPanel> _modalPanels = new();
    private bool _canvasOrderDirty;
    private Selectable? _captured;
    private Canvas? _layingOut;
    private List<RectTransform> _target;

    internal UiSystem(Engine engine)
    {
        _engine = engine;
        _target = _drawOrder;
    }

    /// <summary>How wide text is; the desktop painter installs the real font's metrics.</summary>
    public IFontMetrics FontMetrics { get; set; } = HeadlessFontMetrics.Instance;

    /// <summary>Every active element of every window canvas in draw order (a parent before its children), as laid out last.</summary>
    public IReadOnlyList<RectTransform> DrawOrder => _drawOrder;

    /// <summary>
    /// Every active element of the scene's canvases, a canvas's elements together (a parent before its
    /// children), as laid out last; their <see cref="RectTransform"/> maps are in canvas units around the
    /// canvas node's origin.
    /// </summary>
    public IReadOnlyList<RectTransform> WorldDrawOrder => _worldDrawOrder;

    /// <summary>The enabled scene canvases, as laid out last.</summary>
    public IReadOnlyList<Canvas> WorldCanvases => _worldCanvases;

    /// <summary>The control holding the pointer, if any.</summary>
    public Selectable? PressedControl => _captured;

    /// <summary>Whether the pointer press now down landed on the UI (a control or a raycast target).</summary>
    public bool PressLandedOnUi { get; private set; }

    internal void Update()
    {
        Layout();
        HandlePointer(_engine.Input);
        float dt = _engine.Clock.FrameDelta;
        for (int i = 0; i < _selectables.Count; i++) _selectables[i].UiUpdate(_engine.Input, dt);
    }

    /// <summary>Lays every canvas out for the window size in <see cref="Engine.ScreenSize"/>.</summary>
    public void Layout()
    {
        if (_canvasOrderDirty) SortCanvases();
        _drawOrder.Clear();
        _worldDrawOrder.Clear();
        _worldCanvases.Clear();
        Vec2 window = _engine.ScreenSize;
        for (int i = 0; i < _canvases.Count; i++)
        {
            Canvas canvas = _canvases[i];
            _layingOut = canvas;
            if (canvas.Space == CanvasSpace.World)
            {
                // Laid out in its own units about the node's origin; the renderer places it in the scene.
                canvas.CentreOnNode();
                _worldCanvases.Add(canvas);
                canvas.WorldDrawStart = _worldDrawOrder.Count;
                _target = _worldDrawOrder;
                LayOut(canvas.RectTransform, canvas.RectTransform.SizeDelta, Affine2.Identity, Affine2.Identity, true, 1f, false, true, false);
                canvas.WorldDrawCount = _worldDrawOrder.Count - canvas.WorldDrawStart;
                continue;
            }
            canvas.FitTo(window);
            Affine2 root = Affine2.Uniform(new Vec2(window.X * 0.5f, window.Y * 0.5f), canvas.ScaleFactor);
            _target = _drawOrder;
            LayOut(canvas.RectTransform, canvas.RectTransform.SizeDelta, root, root, true, 1f, true, true, false);
        }
        _layingOut = null;
    }

    /// <summary>The topmost element under a window pixel (origin top left) that takes presses, as laid out last.</summary>
    public RectTransform? HitTest(Vec2 windowPoint)
    {
        float h = _engine.ScreenSize.Y;
        for (int i = _drawOrder.Count - 1; i >= 0; i--)
        {
            RectTransform rt = _drawOrder[i];
            if (!rt.GroupBlocksRaycasts) continue;
            bool takesPresses = (rt.Graphic is { RaycastTarget: true } g && g.IsActiveAndEnabled)
                || (rt.Selectable is { } s && s.IsActiveAndEnabled);
            if (takesPresses && rt.ContainsWindowPoint(windowPoint, h)) return rt;
        }
        return null;
    }

    /// <summary>The control a press at a window pixel would reach; null when it reaches none (or lands on no UI).</summary>
    public Selectable? ControlAt(Vec2 windowPoint)
    {
        RectTransform? hit = HitTest(windowPoint);
        return hit == null ? null : ControlOf(hit);
    }

    internal void AddCanvas(Canvas canvas)
    {
        if (!_canvases.Contains(canvas)) _canvases.Add(canvas);
        _canvasOrderDirty = true;
    }

    internal void RemoveCanvas(Canvas canvas) => _canvases.Remove(canvas);

    internal void CanvasOrderChanged() => _canvasOrderDirty = true;

    internal void AddSelectable(Selectable s)
    {
        if (!_selectables.Contains(s)) _selectables.Add(s);
    }

    internal void RemoveSelectable(Selectable s) => _selectables.Remove(s);

    internal void AddModalPanel(ModalPanel panel) => _modalPanels.Add(panel);

    internal void RemoveModalPanel(ModalPanel panel) => _modalPanels.Remove(panel);

    /// <summary>Whether a panel that lies over the game is shown.</summary>
    public bool ModalPanelShown
    {
        get
        {
            for (int i = 0; i < _modalPanels.Count; i++)
                if (_modalPanels[i].IsActiveAndEnabled) return true;
            return false;
        }
    }

    internal void CancelPress(Selectable s)
    {
        if (_captured != s) return;
        _captured = null;
        s.PointerCancel();
    }

    private void LayOut(RectTransform rt, Vec2 size, in Affine2 layout, in Affine2 drawn, bool drawnAsLaidOut, float alpha, bool blocks, bool interactable, bool dimmed)
    {
        Canvas canvas = _layingOut!;
        rt.Canvas = canvas;
        rt.Layout = layout;
        rt.DrawnMap = drawn;
        if (rt.Group is { } group && group.IsActiveAndEnabled)
        {
            alpha *= group.Alpha;
            blocks &= group.BlocksRaycasts;
            interactable &= group.Interactable;
        }
        rt.GroupAlpha = alpha;
        rt.GroupBlocksRaycasts = blocks;
        rt.GroupInteractable = interactable;
        // A control that cannot be pressed is drawn dimmed, with everything on it.
        if (rt.Selectable is { } s && s.IsActiveAndEnabled && (!s.Interactable || !interactable)) dimmed = true;
        rt.Dimmed = dimmed;
        _target.Add(rt);
        LayOutChildren(rt.Node, size, rt.Pivot, layout, drawn, drawnAsLaidOut, alpha, blocks, interactable, dimmed);
    }

    /// <remarks>
    /// <paramref name="drawnAsLaidOut"/>: no press feedback above, so the drawn map is the layout and is not
    /// worked out a second time.
    /// </remarks>
    private void LayOutChildren(Node node, Vec2 size, Vec2 pivot, in Affine2 layout, in Affine2 drawn, bool drawnAsLaidOut, float alpha,
        bool blocks, bool interactable, bool dimmed)
    {
        Canvas canvas = _layingOut!;
        for (int i = 0; i < node.ChildCount; i++)
        {
            Node child = node.GetChild(i);
            if (!child.SceneObject.ActiveInHierarchy) continue;
            RectTransform? rt = child.Rect;
            if (rt != null && rt.OwnCanvas is { } nested && nested != canvas) continue; // drawn as its own canvas
            rt?.Resync(size, pivot);

            Vec3 p = child.LocalPosition;
            Vec3 s = child.LocalScale;
            Quat q = child.LocalRotation;
            Affine2 childLayout = layout.Child(p, q, s.X, s.Y);
            // Press feedback shrinks what is drawn about the pivot, while presses still land on the laid-out rectangle.
            float pressed = rt?.VisualScale ?? 1f;
            Affine2 childDrawn = drawnAsLaidOut ? childLayout.Scaled(pressed) : drawn.Child(p, q, s.X, s.Y).Scaled(pressed);
            bool childAsLaidOut = drawnAsLaidOut && pressed == 1f;
            // A plain node between elements is a point: its children anchor to it as to a rectangle of no size.
            if (rt != null) LayOut(rt, rt.SizeIn(size), childLayout, childDrawn, childAsLaidOut, alpha, blocks, interactable, dimmed);
            else LayOutChildren(child, Vec2.Zero, new Vec2(0.5f, 0.5f), childLayout, childDrawn, childAsLaidOut, alpha, blocks, interactable, dimmed);
        }
    }

    private void HandlePointer(InputState input)
    {
        Vec2 p = input.PointerPosition;
        if (input.PointerReleased && input.PointerDown)
        {
            // Let go and pressed again within one frame: finish the old press first.
            Release(p);
            Press(p);
            return;
        }
        if (input.PointerPressed) Press(p);
        if (_captured != null && input.PointerDown) _captured.PointerDrag(p);
        if (input.PointerReleased) Release(p);
        if (_captured != null && !CanInteract(_captured)) CancelPress(_captured);
    }

    private void Press(Vec2 p)
    {
        RectTransform? hit = HitTest(p);
        PressLandedOnUi = hit != null;
        if (hit == null) return;
        Selectable? control = ControlOf(hit);
        if (control == null || !CanInteract(control)) return;
        _captured = control;
        control.PointerDown(p);
    }

    private void Release(Vec2 p)
    {
        PressLandedOnUi = false;
        Selectable? captured = _captured;
        if (captured == null) return;
        _captured = null;
        captured.PointerUp(p, ControlAt(p) == captured);
    }

    /// <summary>The first enabled control at or above an element, up to its canvas.</summary>
    private static Selectable? ControlOf(RectTransform hit)
    {
        for (Node? n = hit.Node; n != null; n = n.Parent)
        {
            RectTransform? rt = n.Rect;
            if (rt?.Selectable is { } s && s.IsActiveAndEnabled) return s;
            if (rt?.OwnCanvas != null) break;
        }
        return null;
    }

    private static bool CanInteract(Selectable s) => s.IsActiveAndEnabled && s.Interactable && s.RectTransform.GroupInteractable;

    private void SortCanvases()
    {
        // Insertion sort: stable, so canvases of equal order keep the order they were enabled in.
        for (int i = 1; i < _canvases.Count; i++)
        {
            Canvas c = _canvases[i];
            int j = i - 1;
            while (j >= 0 && _canvases[j].SortOrder > c.SortOrder)
            {
                _canvases[j + 1] = _canvases[j];
                j--;
            }
            _canvases[j + 1] = c;
        }
        _canvasOrderDirty = false;
    }
}
