using BenchmarkDotNet.Attributes;
using Vorsk.UI;

namespace Vorsk.Benchmarks.UI;

/// <summary>
/// Laying out the same 10,000 characters (200 lines of 50, wrapped at 400 pixels) as markup in a rich text field,
/// with a bold word, a coloured word and a link on every line, against the plain text field as the baseline.
/// </summary>
[MemoryDiagnoser]
public class RichTextLayoutBenchmarks
{
    TextField _plain = null!;
    RichTextField _rich = null!;

    [GlobalSetup]
    public void Setup()
    {
        const string line = "The quick brown fox jumps over the lazy dog 012345";
        const string marked = "The <b>quick</b> brown <font color='#ff8000'>fox</font> jumps over <a href='dog'>the lazy dog</a> 012345";
        _plain = new TextField { Text = string.Join("\n", Enumerable.Repeat(line, 200)), WordWrap = true };
        _plain.SetSize(400, 0);
        _rich = new RichTextField { Text = string.Join("<br/>", Enumerable.Repeat(marked, 200)), WordWrap = true };
        _rich.SetSize(400, 0);
        _plain.EnsureLayout();
        _rich.EnsureLayout();
        if (_rich.Lines != _plain.Lines) throw new InvalidOperationException($"{_rich.Lines} rich lines, {_plain.Lines} plain");
    }

    [Benchmark(Baseline = true)]
    public int PlainLayout()
    {
        _plain.ApplyFormat();
        _plain.EnsureLayout();
        return _plain.Lines;
    }

    [Benchmark]
    public int RichLayout()
    {
        _rich.ApplyFormat();
        _rich.EnsureLayout();
        return _rich.Lines;
    }
}
