/*
 * Registers the game's components on the engine's content through TestEngine's partial hook.
 */
using BrickHaul.Game.Core;
using BrickHaul.Platform;

namespace BrickHaul.Testing;

public sealed partial class TestEngine
{
    static partial void Prepare(Engine engine) => GameComponents.Register(engine.Content);
}
