namespace Vorsk.Core.Tests;

/// <summary>One Lua state per process: tests that open one run one after another.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class LuaStateCollection
{
    public const string Name = "Lua state";
}
