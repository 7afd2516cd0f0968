/*
 * Swaps in its own sink through NativeCore.GameTool_SetLoggerFunc and writes through NativeLog to
 * see how lines reach it. One test counts and orders lines from eight threads, the other uses a
 * sink that throws and then no sink at all. The sink belongs to the whole process, so both tests
 * put null back in a finally block and share a collection with parallel runs turned off.
 */
using Vorsk.Core.Logging;

namespace Vorsk.Core.Tests.Logging;

[Collection(nameof(NativeLogCollection))]
public class NativeLogTests
{
    [Fact]
    public void Lines_from_many_threads_all_reach_a_sink_one_at_a_time()
    {
        const int threads = 8, perThread = 2000;
        var lines = new List<string>(); // deliberately not thread-safe
        int inside = 0, overlaps = 0;
        NativeCore.GameTool_SetLoggerFunc(line =>
        {
            // Increment returns the new count, so any value but 1 means another thread is still
            // inside the sink.
            if (Interlocked.Increment(ref inside) != 1) Interlocked.Increment(ref overlaps);
            // Lines from other code in the process may arrive here too; without the prefix test
            // they would upset the count below.
            if (line.StartsWith("log-test ")) lines.Add(line);
            Interlocked.Decrement(ref inside);
        });
        try
        {
            var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
            {
                for (int i = 0; i < perThread; i++) NativeLog.Write($"log-test {t} {i}");
            })).ToList();
            workers.ForEach(w => w.Start());
            workers.ForEach(w => w.Join());
        }
        finally
        {
            NativeCore.GameTool_SetLoggerFunc(null);
        }

        Assert.Equal(0, overlaps);
        Assert.Equal(threads * perThread, lines.Count);
        for (int t = 0; t < threads; t++)
        {
            var own = lines.Where(l => l.StartsWith($"log-test {t} ")).Select(l => int.Parse(l.Split(' ')[2])).ToList();
            Assert.Equal(Enumerable.Range(0, perThread), own); // each thread's lines in its order
        }
    }

    [Fact]
    public void A_throwing_sink_does_not_reach_the_writer_and_no_sink_drops_lines()
    {
        int calls = 0;
        NativeCore.GameTool_SetLoggerFunc(_ => { calls++; throw new InvalidOperationException("sink broke"); });
        try
        {
            NativeLog.Write("first");
            NativeLog.Write("second");
        }
        finally
        {
            NativeCore.GameTool_SetLoggerFunc(null);
        }
        NativeLog.Write("dropped");
        // A lower bound, since lines written by other code would also raise the count.
        Assert.True(calls >= 2);
    }
}

/// <summary>Tests that replace the process-wide log sink run one at a time.</summary>
[CollectionDefinition(nameof(NativeLogCollection), DisableParallelization = true)]
public class NativeLogCollection;
