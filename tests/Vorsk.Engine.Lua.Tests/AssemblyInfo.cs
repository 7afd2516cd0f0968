// One Lua state per process and one engine at a time: tests run one after another.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
