/*
 * Checks which events the crash reporter turns into report files. Tests initialise the reporter,
 * log through Log or lose a faulted task, and then read the files in the report directory. Both
 * the initialisation and the exception handler are needed before anything is written. The
 * reporter's state is static, so the constructor and Dispose reset it around each test.
 */
using Vorsk.Engine.Core;
using VorskClient;

namespace Vorsk.Client.Tests.Platform;

public sealed class CrashReporterTests : IDisposable
{
    readonly ClientEnvironment _env;

    public CrashReporterTests()
    {
        ClientReset.All();
        _env = new ClientEnvironment();
    }

    public void Dispose()
    {
        ClientReset.All();
        _env.Dispose();
    }

    /// <summary>
    /// A missing directory counts as no reports, since nothing may have been written yet.
    /// </summary>
    string[] Reports() =>
        Directory.Exists(CrashReporter.ReportDirectory)
            ? Directory.GetFiles(CrashReporter.ReportDirectory).Select(File.ReadAllText).ToArray()
            : [];

    /// <summary>
    /// A lower level lets more through: 6 passes exceptions only, 5 adds errors, 3 adds warnings
    /// and 0 adds plain log messages.
    /// </summary>
    [Theory]
    [InlineData(6, new[] { "exception" })]
    [InlineData(5, new[] { "error", "exception" })]
    [InlineData(3, new[] { "warning", "error", "exception" })]
    [InlineData(0, new[] { "log", "warning", "error", "exception" })]
    public void Logged_messages_at_or_above_the_level_are_reported(int level, string[] kinds)
    {
        CrashReporter.InitCrashReport("app-1");
        CrashReporter.EnableExceptionHandler();
        CrashReporter.SetAutoReportLogLevel(level);
        CrashReporter.SetAppInfo("store", "2.0");

        Log.Info("an info");
        Log.Warning("a warning");
        Log.Error("an error");
        Log.Exception(new InvalidOperationException("boom"));

        var reports = Reports();
        // The kind stands on the first line of a report. Both sides are sorted because the
        // directory listing has no guaranteed order.
        Assert.Equal(kinds.Order(), reports.Select(r => r.Split('\n')[0].Replace("kind: ", "").Trim()).Order());
        Assert.All(reports, r => Assert.Contains("app: app-1", r));
        Assert.All(reports, r => Assert.Contains("channel: store", r));
        Assert.Contains(reports, r => r.Contains("InvalidOperationException: boom"));
        Assert.StartsWith(_env.WritableDir.Replace('\\', '/'), CrashReporter.ReportDirectory);
    }

    [Fact]
    public void Nothing_is_reported_before_initialisation_or_without_the_handler()
    {
        // The first exception comes before initialisation, the second after it but without the
        // handler, and neither may leave a file.
        Log.Exception(new InvalidOperationException("early"));
        CrashReporter.InitCrashReport("app");
        Log.Exception(new InvalidOperationException("no handler"));

        Assert.Empty(Reports());
    }

    [Fact]
    public void An_unobserved_task_exception_is_reported()
    {
        CrashReporter.InitCrashReport("app");
        CrashReporter.EnableExceptionHandler();

        LoseFaultedTask();
        // The runtime raises the unobserved event from a finalizer, so collection is forced and
        // finalizers awaited, up to five times.
        for (int i = 0; i < 5 && Reports().Length == 0; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }

        Assert.Contains(Reports(), r => r.Contains("unobserved task exception") && r.Contains("lost in a task"));
    }

    /// <summary>
    /// Without inlining, the task reference lives only in this method's frame and is gone on
    /// return, so the collector can reclaim the task.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static void LoseFaultedTask()
    {
        // Waiting on the handle lets the task finish without observing its exception; Task.Wait
        // would observe it, and no event would follow.
        var task = Task.Run(() => throw new InvalidOperationException("lost in a task"));
        ((IAsyncResult)task).AsyncWaitHandle.WaitOne();
    }

    [Fact]
    public void Reports_per_process_are_capped()
    {
        CrashReporter.InitCrashReport("app");
        CrashReporter.EnableExceptionHandler();
        // Console output is off while the loop logs its many exceptions, and the finally block
        // turns it back on because the switch is static.
        Log.ConsoleOutput = false;
        try
        {
            // The loop runs 20 past the cap, so a missing limit would leave too many files.
            for (int i = 0; i < CrashReporter.MaxReportsPerRun + 20; i++) Log.Exception(new InvalidOperationException("loop " + i));
        }
        finally
        {
            Log.ConsoleOutput = true;
        }

        Assert.Equal(CrashReporter.MaxReportsPerRun, Directory.GetFiles(CrashReporter.ReportDirectory).Length);
    }
}
