// EngineLoop.Current, Time, Application and Log are process-wide; tests that touch them must take turns.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
