using BrickHaul.Platform;

namespace BrickHaul.Game.Core;

/// <summary>The game's components, by the type names its templates give them.</summary>
public static class GameComponents
{
    /// <summary>Lets the templates of <paramref name="content"/> name every component of the game.</summary>
    public static void Register(ContentStore content) => content.Components.RegisterAssembly(typeof(GameComponents).Assembly);
}
