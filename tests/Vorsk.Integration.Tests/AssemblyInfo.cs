// Whole-client runs share the process-wide engine, log and managers; they must not overlap.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
