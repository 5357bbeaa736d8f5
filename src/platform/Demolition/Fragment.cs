namespace BrickHaul.Platform;

/// <summary>Marks a fragment a prop broke into: loose rubble, as a part knocked loose is.</summary>
internal sealed class Fragment : Component
{
}
