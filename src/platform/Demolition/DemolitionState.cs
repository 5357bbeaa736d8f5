namespace BrickHaul.Platform;

public enum DemolitionState
{
    /// <summary>Not initialised yet: its colliders are plain static ones.</summary>
    Waiting,

    /// <summary>Standing still; a hard enough strike, or losing its support, sets it loose.</summary>
    Inactive,

    /// <summary>Loose: a dynamic body.</summary>
    Active,

    /// <summary>A prop that broke into fragments.</summary>
    Demolished,
}
