namespace BrickHaul.Platform;

/// <summary>
/// The demolition package's global events. Both hand over the demolishable object concerned: a building's
/// part that came loose (<see cref="Activated"/>) or a prop that broke into fragments (<see cref="Demolished"/>).
/// They are raised on the engine's thread, during a physics step.
/// <see cref="Initialised"/> tells of a building or prop that was set up.
/// </summary>
public static class DemolitionEvents
{
    /// <summary>
    /// A building's parts (or a prop) were set up: each may be reported from now on. Raised while the level
    /// is built, so a listener can make then what it will need for each part in play.
    /// </summary>
    public static event Action<DemolishableObject>? Initialised;

    /// <summary>A part came loose: it is now a dynamic body.</summary>
    public static event Action<DemolishableObject>? Activated;

    /// <summary>A prop broke: its object is inactive and its fragments are parked under the storage node.</summary>
    public static event Action<DemolishableObject>? Demolished;

    internal static void RaiseInitialised(DemolishableObject obj) => Initialised?.Invoke(obj);

    internal static void RaiseActivated(DemolishableObject obj) => Activated?.Invoke(obj);

    internal static void RaiseDemolished(DemolishableObject obj) => Demolished?.Invoke(obj);
}
