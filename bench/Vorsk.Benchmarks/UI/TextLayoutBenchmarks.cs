using BenchmarkDotNet.Attributes;
using Vorsk.Engine.Rendering;
using Vorsk.UI;

namespace Vorsk.Benchmarks.UI;

/// <summary>
/// Laying out 10,000 glyphs (a text field of 200 lines of 50 characters, wrapped at its width) against the floor:
/// a plain loop summing the font's advances for the same text.
/// </summary>
[MemoryDiagnoser]
public class TextLayoutBenchmarks
{
    TextField _field = null!;
    string _text = null!;
    Font _font = null!;

    [GlobalSetup]
    public void Setup()
    {
        _font = Font.Default;
        var line = "The quick brown fox jumps over the lazy dog 012345";
        _text = string.Join("\n", Enumerable.Repeat(line, 200));
        _field = new TextField { Text = _text, WordWrap = true };
        _field.SetSize(400, 0);
        _field.EnsureLayout();
    }

    [Benchmark(Baseline = true)]
    public float AdvanceLoop()
    {
        float total = 0;
        foreach (char c in _text) total += _font.GetGlyph(c).Advance;
        return total;
    }

    [Benchmark]
    public int Layout()
    {
        _field.ApplyFormat();
        _field.EnsureLayout();
        return _field.Lines;
    }
}
