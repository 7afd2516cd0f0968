namespace Vorsk.Architecture.Tests;

/// <summary>The native core writes its lines to its own sink (the host decides where they go), never past it into the engine log.</summary>
public sealed class LoggingTests
{
    [Fact]
    public void The_native_core_logs_only_through_its_native_sink()
    {
        var model = AssemblyModel.Read(Repository.AssemblyFile(LayerRules.Core));
        Assert.DoesNotContain("Vorsk.Engine.Core.Log", model.TypeReferences);
        Assert.Contains("Vorsk.Core.Logging.NativeLog", model.TypeNamespaces.Keys);
    }
}
