// Every test makes its own engine, and one engine is current per process.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
