// EngineLoop.Current, Time and the animation registries are process-wide; tests that touch them take turns.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
