/*
 * Turns schema text into message and enum types in two passes: Tokenize cuts the whole text into
 * tokens with line numbers, then the parse methods walk them by recursive descent, sharing the
 * cursor pos. ParseFile handles the top level and hands over to ParseMessage and ParseEnum, which
 * put nested types into the same flat lists under their full dotted names. A field with a
 * non-scalar type keeps the name as written and counts as a message until ProtoSchema.Add resolves
 * it. Syntax errors are thrown as ProtoException with the schema line, so a failed parse returns
 * no types.
 */
using System.Globalization;
using System.Text;

namespace Vorsk.Core.Net.Protobuf;

/// <summary>
/// Reads schemas in the protocol-buffers language: syntax, package, messages (nested), enums, fields with
/// the scalar types, string, bytes, message and enum types, repeated (packed unless [packed = false]),
/// optional, oneof members (read as ordinary fields), reserved statements. Imports, options, services and
/// extensions are skipped. Type names are resolved later by <see cref="ProtoSchema"/>.
/// </summary>
internal sealed class ProtoParser
{
    /// <summary>
    /// An outer message comes before the types nested in it. Field type names are still unresolved
    /// here.
    /// </summary>
    internal sealed record Result(List<ProtoMessageType> Messages, List<ProtoEnumType> Enums);

    readonly List<Token> tokens;
    /// <summary>
    /// Index of the next token to consume.
    /// </summary>
    int pos;
    /// <summary>
    /// Prefix for top-level type names. It applies from the package statement on, so a type
    /// declared above that statement gets no prefix.
    /// </summary>
    string package = string.Empty;
    readonly List<ProtoMessageType> messages = new();
    readonly List<ProtoEnumType> enums = new();

    ProtoParser(List<Token> tokens) => this.tokens = tokens;

    public static Result Parse(string text)
    {
        var parser = new ProtoParser(Tokenize(text));
        parser.ParseFile();
        return new Result(parser.messages, parser.enums);
    }

    void ParseFile()
    {
        while (!AtEnd)
        {
            // Allows stray semicolons, such as one after the closing brace of a message.
            if (TryTake(";")) continue;
            var word = TakeIdent();
            switch (word)
            {
                case "syntax":
                case "edition":
                    Expect("=");
                    var syntax = TakeString();
                    if (syntax is not ("proto3" or "proto2"))
                        throw Error($"unsupported syntax '{syntax}'");
                    Expect(";");
                    break;
                case "package":
                    package = TakeFullIdent();
                    Expect(";");
                    break;
                case "import":
                case "option":
                    SkipStatement();
                    break;
                case "message":
                    ParseMessage(package);
                    break;
                case "enum":
                    ParseEnum(package);
                    break;
                case "service":
                case "extend":
                    // The name must be consumed first, because SkipBlock expects the opening brace
                    // as the next token.
                    TakeFullIdent();
                    SkipBlock();
                    break;
                default:
                    throw Error($"unexpected '{word}'");
            }
        }
    }

    void ParseMessage(string scope)
    {
        var name = TakeIdent();
        var message = new ProtoMessageType(Join(scope, name));
        messages.Add(message);
        Expect("{");
        ParseMessageBody(message);
    }

    /// <summary>
    /// Starts after the opening brace and consumes the closing one. Nested messages recurse through
    /// ParseMessage with this message's full name as their scope.
    /// </summary>
    void ParseMessageBody(ProtoMessageType message)
    {
        while (!TryTake("}"))
        {
            if (AtEnd) throw Error($"message {message.FullName} is not closed");
            if (TryTake(";")) continue;
            // Remembered before the statement is read, so a duplicate field is reported where its
            // declaration starts.
            var line = Peek.Line;
            // A leading dot is a symbol token, which TakeIdent would refuse, so types written like
            // .pkg.Item are handled before it.
            if (Peek.Kind == TokenKind.Symbol && Peek.Text == ".")
            {
                ParseField(message, TakeFullIdent(), repeated: false, line);
                continue;
            }
            var word = TakeIdent();
            switch (word)
            {
                case "message":
                    ParseMessage(message.FullName);
                    break;
                case "enum":
                    ParseEnum(message.FullName);
                    break;
                case "option":
                case "reserved":
                case "extensions":
                    SkipStatement();
                    break;
                case "extend":
                    TakeFullIdent();
                    SkipBlock();
                    break;
                case "oneof":
                    // The name of the oneof is dropped. Its members join the enclosing message, so
                    // their names and numbers must be unique there.
                    TakeIdent();
                    Expect("{");
                    while (!TryTake("}"))
                    {
                        if (AtEnd) throw Error("oneof is not closed");
                        if (TryTake(";")) continue;
                        if (Peek.Text == "option") { pos++; SkipStatement(); continue; }
                        ParseField(message, TakeFullIdent(), repeated: false, line);
                    }
                    break;
                case "map":
                    throw Error($"{message.FullName}: map fields are not supported, use a repeated message");
                case "group":
                    throw Error($"{message.FullName}: groups are not supported");
                case "repeated":
                    ParseField(message, TakeFullIdent(), repeated: true, line);
                    break;
                case "optional":
                case "required":
                    ParseField(message, TakeFullIdent(), repeated: false, line);
                    break;
                default:
                    // The word was the start of a type name, so step back and read it whole: for
                    // "pkg.Item item = 1;" word is "pkg" and TakeFullIdent returns "pkg.Item".
                    pos--;
                    ParseField(message, TakeFullIdent(), repeated: false, line);
                    break;
            }
        }
    }

    /// <summary>
    /// Called once label and type are consumed; reads from the field name through the semicolon.
    /// </summary>
    void ParseField(ProtoMessageType message, string typeName, bool repeated, int line)
    {
        var name = TakeIdent();
        Expect("=");
        var numberToken = Take();
        // Decimal is tried first, then hex: "0x1F" fails the first attempt and gives 31 in the
        // second.
        if (!long.TryParse(numberToken.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var number)
            && !TryParseHex(numberToken.Text, out number))
            throw Error($"field '{name}' has no valid number", numberToken.Line);
        // 536,870,911 is 2^29 - 1, the highest number a protobuf tag can carry, and 19000 to 19999
        // are reserved by protobuf. Checking the long first keeps the cast to int below from
        // overflowing.
        if (number < 1 || number > 536_870_911 || (number >= 19000 && number <= 19999))
            throw Error($"field '{name}' has an invalid number {number}", numberToken.Line);

        var kind = ScalarKind(typeName);
        // A null kind means a named type. Message is provisional here, and ProtoSchema.Add changes
        // it to Enum where the name turns out to be one.
        var field = new ProtoField(name, (int)number, kind ?? ProtoFieldKind.Message, repeated, kind == null ? typeName : null);
        if (TryTake("["))
        {
            while (true)
            {
                var option = TakeFullIdent();
                Expect("=");
                var value = Take();
                if (option == "packed" && repeated)
                {
                    // The option is stored apart from IsPacked because an enum field still has
                    // kind Message here, which makes IsPacked false. ProtoSchema.Add works it out
                    // again from PackedOption once the type is known.
                    field.PackedOption = value.Text == "true";
                    field.IsPacked = field.PackedOption.Value && ProtoField.IsPackable(field.Kind);
                }
                if (TryTake("]")) break;
                Expect(",");
            }
        }
        Expect(";");
        // ProtoMessageType.Add detects duplicate names and numbers but knows no line, so its
        // message is thrown again with one.
        try
        {
            message.Add(field);
        }
        catch (ProtoException e)
        {
            throw Error(e.Message, line);
        }
    }

    void ParseEnum(string scope)
    {
        var name = TakeIdent();
        var enumType = new ProtoEnumType(Join(scope, name));
        enums.Add(enumType);
        Expect("{");
        while (!TryTake("}"))
        {
            if (AtEnd) throw Error($"enum {enumType.FullName} is not closed");
            if (TryTake(";")) continue;
            var word = TakeIdent();
            if (word is "option" or "reserved")
            {
                SkipStatement();
                continue;
            }
            Expect("=");
            // Tokenize starts a number only at a digit, so -1 arrives as the symbol "-" and the
            // number 1.
            bool negative = TryTake("-");
            var numberToken = Take();
            if (!long.TryParse(numberToken.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var number)
                && !TryParseHex(numberToken.Text, out number))
                throw Error($"enum value '{word}' has no valid number", numberToken.Line);
            if (negative) number = -number;
            // Tested after the sign is applied: -2147483648 fits an int, while 2147483648 does
            // not.
            if (number < int.MinValue || number > int.MaxValue)
                throw Error($"enum value '{word}' is out of range", numberToken.Line);
            enumType.Add(word, (int)number);
            // SkipUntil consumes the closing bracket as well, which leaves the semicolon next.
            if (TryTake("[")) SkipUntil("]");
            Expect(";");
        }
    }

    /// <summary>
    /// Matches the exact lower-case keyword; null tells ParseField that the name refers to a
    /// message or enum.
    /// </summary>
    static ProtoFieldKind? ScalarKind(string typeName) => typeName switch
    {
        "int32" => ProtoFieldKind.Int32,
        "int64" => ProtoFieldKind.Int64,
        "uint32" => ProtoFieldKind.UInt32,
        "uint64" => ProtoFieldKind.UInt64,
        "sint32" => ProtoFieldKind.SInt32,
        "sint64" => ProtoFieldKind.SInt64,
        "fixed32" => ProtoFieldKind.Fixed32,
        "fixed64" => ProtoFieldKind.Fixed64,
        "sfixed32" => ProtoFieldKind.SFixed32,
        "sfixed64" => ProtoFieldKind.SFixed64,
        "bool" => ProtoFieldKind.Bool,
        "float" => ProtoFieldKind.Float,
        "double" => ProtoFieldKind.Double,
        "string" => ProtoFieldKind.String,
        "bytes" => ProtoFieldKind.Bytes,
        _ => null,
    };

    /// <summary>
    /// Without a package the name stands alone, with no leading dot, which is the form ProtoSchema
    /// uses for its keys.
    /// </summary>
    static string Join(string scope, string name) => scope.Length == 0 ? name : scope + "." + name;

    static bool TryParseHex(string text, out long value)
    {
        // Assigned up front because the parse is not reached when the prefix is missing. The
        // prefix is cut off since HexNumber does not accept it.
        value = 0;
        return text.StartsWith("0x", StringComparison.OrdinalIgnoreCase)
            && long.TryParse(text.AsSpan(2), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out value);
    }

    // ---- token helpers ----

    bool AtEnd => pos >= tokens.Count;

    /// <summary>
    /// Throws past the last token, which is also what ends the skip loops when a bracket or
    /// semicolon is missing.
    /// </summary>
    Token Peek => AtEnd ? throw Error("unexpected end of schema") : tokens[pos];

    Token Take()
    {
        var t = Peek;
        pos++;
        return t;
    }

    /// <summary>
    /// Moves the cursor only on a match. The kind is compared too, so a quoted ";" is not taken for
    /// punctuation.
    /// </summary>
    bool TryTake(string symbol)
    {
        if (!AtEnd && tokens[pos].Kind == TokenKind.Symbol && tokens[pos].Text == symbol)
        {
            pos++;
            return true;
        }
        return false;
    }

    void Expect(string symbol)
    {
        var line = AtEnd ? LastLine : tokens[pos].Line;
        if (!TryTake(symbol))
            throw Error($"expected '{symbol}'" + (AtEnd ? " at end of schema" : $" but found '{tokens[pos].Text}'"), line);
    }

    string TakeIdent()
    {
        var t = Take();
        if (t.Kind != TokenKind.Ident) throw Error($"expected a name but found '{t.Text}'", t.Line);
        return t.Text;
    }

    /// <summary>
    /// Dots are separate tokens, so the name is put together again here. A leading dot is kept
    /// because ProtoSchema then looks the name up as absolute instead of searching outwards through
    /// the scopes.
    /// </summary>
    string TakeFullIdent()
    {
        var sb = new StringBuilder();
        if (TryTake(".")) sb.Append('.');
        sb.Append(TakeIdent());
        while (TryTake(".")) sb.Append('.').Append(TakeIdent());
        return sb.ToString();
    }

    string TakeString()
    {
        var t = Take();
        if (t.Kind != TokenKind.String) throw Error($"expected a quoted text but found '{t.Text}'", t.Line);
        return t.Text;
    }

    /// <summary>
    /// Only a semicolon outside brackets ends the statement. In "option (x) = { a: 1; };" the depth
    /// is 1 at the inner semicolon, so it is passed over, and back to 0 at the last one.
    /// </summary>
    void SkipStatement()
    {
        int depth = 0;
        while (true)
        {
            var t = Take();
            if (t.Kind != TokenKind.Symbol) continue;
            if (t.Text is "{" or "[" or "(") depth++;
            else if (t.Text is "}" or "]" or ")") depth--;
            else if (t.Text == ";" && depth <= 0) return;
        }
    }

    void SkipUntil(string symbol)
    {
        while (Take() is var t && !(t.Kind == TokenKind.Symbol && t.Text == symbol)) { }
    }

    /// <summary>
    /// Stops after the brace that matches the first. A service with one rpc body goes from depth 1
    /// to 2, back to 1, then to 0.
    /// </summary>
    void SkipBlock()
    {
        Expect("{");
        int depth = 1;
        while (depth > 0)
        {
            var t = Take();
            if (t.Kind != TokenKind.Symbol) continue;
            if (t.Text == "{") depth++;
            else if (t.Text == "}") depth--;
        }
    }

    int LastLine => tokens.Count == 0 ? 1 : tokens[^1].Line;

    /// <summary>
    /// Returns the exception for the caller to throw. It checks AtEnd itself because Peek calls
    /// this method at the end of the tokens and would recurse.
    /// </summary>
    ProtoException Error(string message, int? line = null) =>
        new($"schema line {line ?? (AtEnd ? LastLine : tokens[pos].Line)}: {message}");

    enum TokenKind { Ident, Number, String, Symbol }

    /// <summary>
    /// Text of a String token is what stood between the quotes, with escapes left as written.
    /// </summary>
    readonly record struct Token(TokenKind Kind, string Text, int Line);

    static List<Token> Tokenize(string text)
    {
        var list = new List<Token>();
        int i = 0, line = 1;
        while (i < text.Length)
        {
            char c = text[i];
            if (c == '\n') { line++; i++; continue; }
            if (char.IsWhiteSpace(c)) { i++; continue; }
            if (c == '/' && i + 1 < text.Length && text[i + 1] == '/')
            {
                while (i < text.Length && text[i] != '\n') i++;
                continue;
            }
            if (c == '/' && i + 1 < text.Length && text[i + 1] == '*')
            {
                int end = text.IndexOf("*/", i + 2, StringComparison.Ordinal);
                if (end < 0) throw new ProtoException($"schema line {line}: comment is not closed");
                // The jump past the comment bypasses the newline branch above, so its lines are
                // counted here to keep later error lines right.
                for (int k = i; k < end; k++) if (text[k] == '\n') line++;
                i = end + 2;
                continue;
            }
            if (char.IsLetter(c) || c == '_')
            {
                int start = i;
                while (i < text.Length && (char.IsLetterOrDigit(text[i]) || text[i] == '_')) i++;
                list.Add(new Token(TokenKind.Ident, text[start..i], line));
                continue;
            }
            if (char.IsDigit(c))
            {
                // Letters and dots are taken in as well, so 0x1F or 1.5 stays one token. Whether
                // it is a valid number is decided by the parse methods.
                int start = i;
                while (i < text.Length && (char.IsLetterOrDigit(text[i]) || text[i] == '.')) i++;
                list.Add(new Token(TokenKind.Number, text[start..i], line));
                continue;
            }
            if (c is '"' or '\'')
            {
                int start = ++i;
                while (i < text.Length && text[i] != c)
                {
                    // Steps over the backslash, so the character after it cannot close the text.
                    // That step can reach the end of the input, hence the bounds check that
                    // follows.
                    if (text[i] == '\\') i++;
                    if (i < text.Length && text[i] == '\n') line++;
                    i++;
                }
                if (i >= text.Length) throw new ProtoException($"schema line {line}: quoted text is not closed");
                list.Add(new Token(TokenKind.String, text[start..i], line));
                i++;
                continue;
            }
            // Any other character becomes a symbol of its own, and an unexpected one is rejected
            // only where a parse method wants something else.
            list.Add(new Token(TokenKind.Symbol, c.ToString(), line));
            i++;
        }
        return list;
    }
}
