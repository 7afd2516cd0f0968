using Vorsk.Engine.Core;
using System.Text;

namespace Vorsk.Engine.Assets;

/// <summary>Raw bytes of a text or binary file (".txt", ".bytes", ".lua", ".json"...); <see cref="Text"/> reads them as UTF-8.</summary>
public sealed class TextAsset : EngineObject
{
    string? _text;

    public TextAsset(byte[] bytes, string name = "") : base(name) => Bytes = bytes;

    public TextAsset(string text, string name = "") : base(name)
    {
        _text = text;
        Bytes = Encoding.UTF8.GetBytes(text);
    }

    /// <summary>The asset's raw bytes.</summary>
    public byte[] Bytes { get; private set; }

    /// <summary>Takes the bytes of the changed file it was loaded from (a reload in place).</summary>
    internal void ReplaceBytes(byte[] bytes)
    {
        Bytes = bytes;
        _text = null;
    }

    /// <summary>The bytes as UTF-8 text (a leading byte-order mark dropped).</summary>
    public string Text => _text ??= DecodeText(Bytes);

    static string DecodeText(byte[] bytes)
    {
        var span = bytes.AsSpan();
        if (span.StartsWith(Encoding.UTF8.Preamble)) span = span[3..];
        return Encoding.UTF8.GetString(span);
    }

    public override string ToString() => Text;
}
