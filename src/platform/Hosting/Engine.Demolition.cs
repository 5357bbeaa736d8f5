namespace BrickHaul.Platform;

public sealed partial class Engine
{
    private DemolitionWorld? _demolition;

    /// <summary>The demolition package: its strikers, the pushes on standing parts and its events.</summary>
    public DemolitionWorld Demolition => _demolition ??= new DemolitionWorld(this);
}
