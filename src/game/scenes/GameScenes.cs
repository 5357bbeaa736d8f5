using BrickHaul.Game.Core;
using BrickHaul.Platform;

namespace BrickHaul.Game.Scenes;

/// <summary>The scenes of the game by build index.</summary>
public static class GameScenes
{
    public const int Loading = 0;
    public const int Level = 1;

    /// <summary>Every UI control on one screen, for looking at the toolkit (`--scene uitest`).</summary>
    public const int UiTest = 100;

    /// <summary>Every building and prop template in rows with its name, for authoring (`--scene gallery`).</summary>
    public const int Gallery = 101;

    /// <summary>A street to look at with the three cameras of the camera director (`--scene preview`).</summary>
    public const int Preview = 102;

    /// <summary>The game's scenes by index, and its components for the templates they build.</summary>
    public static void Register(Engine engine)
    {
        GameComponents.Register(engine.Content);
        engine.Scenes.Register(Loading, "Loading", LoadingScene.Build);
        engine.Scenes.Register(Level, "Level", LevelScene.Build);
        engine.Scenes.Register(UiTest, "UiTest", UiTestScene.Build);
        engine.Scenes.Register(Gallery, "Gallery", GalleryScene.Build);
        engine.Scenes.Register(Preview, "Preview", PreviewScene.Build);
    }

    /// <summary>The index of a scene by its name, in any letter case; null when no scene has that name.</summary>
    public static int? Find(string name) => name.ToLowerInvariant() switch
    {
        "loading" => Loading,
        "level" => Level,
        "uitest" => UiTest,
        GalleryScene.Name => Gallery,
        "preview" => Preview,
        _ => null,
    };
}
