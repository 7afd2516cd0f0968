// Whole-client runs in this process share the process-wide engine, log, Lua state and managers: every test class is
// in the assembly's one collection and they take turns, unless the class says it only drives player processes of
// its own (SeparateProcesses), which run beside the rest.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerAssembly)]
