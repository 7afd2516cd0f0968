using Vorsk.Core.Net;

namespace Vorsk.Core.Tests.Net;

/// <summary>A started <see cref="NetworkCore"/> with its loop on a background thread, pumped by the test thread.</summary>
public sealed class NetworkHarness : IDisposable
{
    readonly Thread loop;

    public NetworkHarness()
    {
        Core.Handler = Handler;
        Core.Start();
        loop = new Thread(Core.RunLoop) { IsBackground = true, Name = "test network loop" };
        loop.Start();
    }

    public NetworkCore Core { get; } = new();
    public RecordingNetHandler Handler { get; } = new();

    /// <summary>Calls Update until <paramref name="done"/> holds; fails after <paramref name="seconds"/> seconds.</summary>
    public void PumpUntil(Func<bool> done, string what, int seconds = 10)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("waited in vain for " + what);
            Core.Update();
            Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        Core.StopLoop();
        loop.Join(TimeSpan.FromSeconds(5));
        Core.Dispose();
    }
}
