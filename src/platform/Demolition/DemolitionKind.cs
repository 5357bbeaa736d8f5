namespace BrickHaul.Platform;

/// <summary>What a demolishable object is.</summary>
public enum DemolitionKind
{
    /// <summary>A root whose direct children become parts that come loose one by one.</summary>
    Building,

    /// <summary>A prop that breaks into fragments when struck hard; it needs no initialise call.</summary>
    Prop,

    /// <summary>One part of a building, made by the building's <see cref="DemolishableObject.Initialise"/>.</summary>
    Part,
}
