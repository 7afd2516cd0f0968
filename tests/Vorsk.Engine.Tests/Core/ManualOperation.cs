using Vorsk.Engine.Core;

namespace Vorsk.Engine.Tests.Core;

/// <summary>An operation the test finishes by hand, from the main thread or from another thread.</summary>
public sealed class ManualOperation : AsyncOperation
{
    public void Finish() => Complete();

    public void FinishFromAnyThread() => CompleteFromAnyThread();
}
