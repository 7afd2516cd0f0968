// The stage, the root and the package registry are process-wide: UI tests take turns.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
