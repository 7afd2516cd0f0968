// Raylib has one window per process and the engine is process-wide: desktop tests take turns.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
