namespace BrickHaul.Desktop;

/// <summary>How the renderer issues its draws.</summary>
public enum DrawMode
{
    /// <summary>One instanced draw per mesh and colour.</summary>
    Batched,

    /// <summary>One draw per object: the baseline the batching is measured against.</summary>
    PerObject,
}
