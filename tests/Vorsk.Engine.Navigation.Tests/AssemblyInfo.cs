// Scene tests make their own engine, and one engine is current per process.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
