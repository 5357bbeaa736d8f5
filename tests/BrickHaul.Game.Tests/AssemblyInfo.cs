// The game's event bus is static, as the game expects; tests that raise it must not overlap.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
