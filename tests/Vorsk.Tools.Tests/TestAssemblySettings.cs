// The build's Lua syntax check needs the process's one Lua state, and the servers bind ports: tests of this
// assembly run one at a time so they never contend for either.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
