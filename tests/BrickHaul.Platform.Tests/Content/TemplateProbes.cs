/*
 * Supplies components whose fields a template can fill and whose callbacks write down what they
 * found, so that a test can read both afterwards. TemplateProbe notes its state on creation and
 * the order of its callbacks. TemplateMarker is what its references point to, by class or through
 * IMarked, and it remembers having been enabled.
 */
namespace BrickHaul.Platform.Tests.Content;

public enum ProbeShape
{
    Box,
    Cylinder,
    Wedge,
}

/// <summary>Every kind of field a template can set, and what the component saw when it woke.</summary>
public sealed class TemplateProbe : Component
{
    public float Size;
    public int Count;
    public bool Flag;
    public string Label = "";
    public ProbeShape Shape;
    public Vec2 Extent;
    public Vec3 Offset;
    public Rgba Color;
    public List<float> Values = new();
    public int[] Ints = Array.Empty<int>();
    public Node? Target;
    public SceneObject? Owner;
    public TemplateMarker? Marker;
    public IMarked? Marked;
    public List<Node> Nodes = new();
    public TemplateMarker[] Markers = Array.Empty<TemplateMarker>();
    private float _hidden = 0f;
    public readonly int Fixed = 3;

    public float Hidden => _hidden;
    public float Speed { get; set; }
    public float Computed => Size * 2f;

    public List<string> Events { get; } = new();
    public string? SeenAtCreation;

    protected override void OnCreated()
    {
        // Formatted here because reading the fields later would not show whether they were set
        // before this callback. A null reference leaves an empty gap in the text.
        SeenAtCreation = $"{Size} {Label} {Color} {Target?.SceneObject.Name} {Marker?.SceneObject.Name} {Node.Parent?.SceneObject.Name} children={Node.ChildCount}";
        Events.Add("created");
    }

    protected override void OnEnabled() => Events.Add("enabled");
    protected override void OnDisabled() => Events.Add("disabled");
}

public interface IMarked
{
}

public sealed class TemplateMarker : Component, IMarked
{
    public int Id;
    public bool WasEnabled;

    protected override void OnEnabled() => WasEnabled = true;
}
