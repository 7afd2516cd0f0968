using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text;

namespace Vorsk.Tools.Tests.Servers;

/// <summary>A log writer whose lines a test may read while a server writes them.</summary>
public sealed class LineLog : TextWriter
{
    readonly ConcurrentQueue<string> _lines = new();
    readonly StringBuilder _current = new();

    public override Encoding Encoding => Encoding.UTF8;

    public override void Write(char value)
    {
        lock (_current)
        {
            if (value == '\n')
            {
                _lines.Enqueue(_current.ToString().TrimEnd('\r'));
                _current.Clear();
            }
            else _current.Append(value);
        }
    }

    /// <summary>Waits (generously) until a line contains <paramref name="text"/>; the log line follows the response.</summary>
    public void AssertEventually(string text)
    {
        var clock = Stopwatch.StartNew();
        while (!_lines.Any(l => l.Contains(text)))
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(30), $"no log line with '{text}' in:\n{string.Join("\n", _lines)}");
            Thread.Sleep(5);
        }
    }
}
