// EngineLoop.Current and Time are process-wide; tests that touch them must take turns.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
