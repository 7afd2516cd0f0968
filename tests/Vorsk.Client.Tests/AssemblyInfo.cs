// The client's managers, configuration and the engine log are process-wide; tests that touch them must not overlap.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
