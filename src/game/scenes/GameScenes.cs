using BrickHaul.Platform;

namespace BrickHaul.Game.Scenes;

/// <summary>The scenes of the game by build index.</summary>
public static class GameScenes
{
    public const int Loading = 0;
    public const int Level = 1;

    public static void Register(Engine engine)
    {
        engine.Scenes.Register(Loading, "Loading", LoadingScene.Build);
        engine.Scenes.Register(Level, "Level", LevelScene.Build);
    }
}
