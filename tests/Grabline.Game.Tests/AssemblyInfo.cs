// The game's singletons and hubs are static; tests reset them and must not run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
