// The player sets process-wide engine state (the current engine, time, application paths).
[assembly: CollectionBehavior(DisableTestParallelization = true)]
