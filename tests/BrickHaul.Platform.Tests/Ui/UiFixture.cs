namespace BrickHaul.Platform.Tests.Ui;

/// <summary>A headless engine with one canvas and a window of a chosen size, plus pointer and key helpers.</summary>
internal sealed class UiFixture : IDisposable
{
    public UiFixture(float windowWidth = 1080f, float windowHeight = 1920f)
    {
        Test = new TestEngine();
        Engine.ScreenSize = new Vec2(windowWidth, windowHeight);
        CanvasObject = Test.Create("Canvas");
        Canvas = CanvasObject.AddComponent<Canvas>();
    }

    public TestEngine Test { get; }
    public Engine Engine => Test.Engine;
    public InputState Input => Test.Engine.Input;
    public SceneObject CanvasObject { get; }
    public Canvas Canvas { get; }
    public float WindowHeight => Engine.ScreenSize.Y;

    /// <summary>An element under <paramref name="parent"/> (the canvas when null), pinned at one anchor.</summary>
    public RectTransform Element(string name, Vec2 anchor, Vec2 pivot, Vec2 position, Vec2 size, Node? parent = null)
    {
        SceneObject obj = Test.Create(name, parent ?? CanvasObject.Node);
        RectTransform rt = obj.AddComponent<RectTransform>();
        rt.Place(anchor, pivot, position, size);
        return rt;
    }

    public Button Button(string name, Vec2 position, Vec2 size, Node? parent = null)
    {
        RectTransform rt = Element(name, new Vec2(0.5f, 0.5f), new Vec2(0.5f, 0.5f), position, size, parent);
        rt.SceneObject.AddComponent<Image>();
        return rt.SceneObject.AddComponent<Button>();
    }

    public void Frame() => Test.Frames(1);

    /// <summary>Lays the canvas out without running a frame, as the painter does before it draws.</summary>
    public void Layout() => Engine.Ui.Layout();

    public RectF WindowRect(RectTransform rt) => rt.GetWindowRect(WindowHeight);

    public Vec2 CentreOf(RectTransform rt)
    {
        Layout();
        return WindowRect(rt).Center;
    }

    public void Press(Vec2 windowPoint)
    {
        Input.SetPointer(windowPoint, true);
        Frame();
    }

    public void DragTo(Vec2 windowPoint)
    {
        Input.SetPointer(windowPoint, true);
        Frame();
    }

    public void Release(Vec2 windowPoint)
    {
        Input.SetPointer(windowPoint, false);
        Frame();
    }

    public void Click(Vec2 windowPoint)
    {
        Press(windowPoint);
        Release(windowPoint);
    }

    public void Dispose() => Test.Dispose();
}

/// <summary>Vector checks by the engine's approximate equality rule.</summary>
internal static class UiAssert
{
    public static void Near(Vec2 expected, Vec2 actual) =>
        Assert.True(expected == actual, $"expected {expected}, got ({actual.X:R}, {actual.Y:R})");

    /// <summary>Positions in canvas units, within a hundredth of a unit.</summary>
    public static void NearPosition(Vec2 expected, Vec2 actual) =>
        Assert.True((expected - actual).Length < 0.01f, $"expected {expected}, got ({actual.X:R}, {actual.Y:R})");
}
