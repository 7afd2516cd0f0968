/*
 * Checks what the static log passes to its event. The constructor turns console output off and
 * subscribes a handler that collects message, stack and type in _seen. Dispose removes the handler
 * and turns both switches on again, since a test may leave them off and the next one relies on
 * them.
 */
using Vorsk.Engine.Core;

namespace Vorsk.Engine.Tests.Core;

public sealed class LogTests : IDisposable
{
    readonly List<(string Message, string Stack, LogType Type)> _seen = new();
    /// <summary>
    /// Kept in a field because unsubscribing needs a delegate equal to the one that was added.
    /// </summary>
    readonly Action<string, string, LogType> _hook;

    public LogTests()
    {
        Log.ConsoleOutput = false;
        _hook = (m, s, t) => _seen.Add((m, s, t));
        Log.MessageLogged += _hook;
    }

    public void Dispose()
    {
        Log.MessageLogged -= _hook;
        Log.Enabled = true;
        Log.ConsoleOutput = true;
    }

    [Fact]
    public void Each_level_reaches_the_event_with_its_stable_type_number()
    {
        Log.Error("e");
        Log.Assert(false, "a");
        Log.Assert(true, "not logged");
        Log.Warning("w");
        Log.Info("i");
        Log.Exception(new FormatException("bad"));

        // The passing Assert adds no entry, so six calls give five, with numbers 0 to 4 in call
        // order.
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, _seen.Select(s => (int)s.Type));
        Assert.Equal(new[] { "e", "a", "w", "i", "FormatException: bad" }, _seen.Select(s => s.Message));
        // The stack text has to reach back to the method that called the log.
        Assert.Contains(nameof(Each_level_reaches_the_event_with_its_stable_type_number), _seen[0].Stack);
    }

    [Fact]
    public void The_off_switch_silences_every_level()
    {
        Log.Enabled = false;

        Log.Error("e");
        Log.Assert(false, "a");
        Log.Warning("w");
        Log.Info("i");
        Log.Exception(new Exception("x"));

        Assert.Empty(_seen);
    }

    [Fact]
    public void A_throwing_or_logging_handler_neither_breaks_the_caller_nor_recurses()
    {
        int reentered = 0;
        Action<string, string, LogType> logsAgain = (_, _, _) => { reentered++; Log.Warning("from handler"); };
        Action<string, string, LogType> throws = (_, _, _) => throw new InvalidOperationException("handler bug");
        Log.MessageLogged += logsAgain;
        Log.MessageLogged += throws;
        try
        {
            Log.Info("hello");
        }
        finally
        {
            Log.MessageLogged -= logsAgain;
            Log.MessageLogged -= throws;
        }

        // The warning logged inside the handler raises no second event: logsAgain ran once and
        // _seen holds "hello" alone.
        Assert.Equal(1, reentered);
        Assert.Equal(new[] { "hello" }, _seen.Select(s => s.Message));
    }
}
