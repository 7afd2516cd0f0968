namespace Vorsk.Tools.Tests.Build;

/// <summary>Build tests that point the client's static paths or an engine at their output run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class BuildTestCollection
{
    public const string Name = "Build output read back";
}
