/*
 * Handles single member values for MemberSerializer, which in turn is called back for plain
 * classes and structs, so the two recurse through nested data together. A depth counter travels
 * along both and grows with each array, list or nested object. Read goes by the declared type,
 * while Write, Copy and Collect look mainly at the runtime type of the value. In each of them the
 * order of the tests matters, since special types must be caught before the general
 * member-by-member case. References to engine objects are never followed into their members; the
 * SerializationContext resolves, numbers or remaps them.
 */
using Vorsk.Engine.Core;
using Vorsk.Engine.Rendering;
using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Vorsk.Engine.Assets.Serialization;

/// <summary>
/// Conversions of member values to and from JSON, and their deep copies: numbers, booleans, strings, enums
/// (by name or number), vectors and quaternions (arrays of numbers, or objects with x/y/z/w), value types
/// registered through <see cref="TypeRegistry.RegisterValueType{T}"/> (colours), arrays and lists of these,
/// engine objects by reference, and plain classes or structs with a parameterless constructor (by their members).
/// </summary>
internal static class SerializedValues
{
    /// <summary>
    /// Stops endless recursion when plain objects refer back to themselves. Past this depth Read
    /// and Write throw, Copy returns the value itself uncopied, and Collect goes no further.
    /// </summary>
    const int MaxDepth = 32;

    /// <summary>
    /// Both delegates work on boxed values: Read must return an instance of the type it is
    /// registered under, and Write casts back to that type.
    /// </summary>
    internal sealed record ValueConverter(Func<JsonElement, object> Read, Action<Utf8JsonWriter, object> Write);

    internal static readonly ConcurrentDictionary<Type, ValueConverter> Converters = new();
    /// <summary>
    /// Answers are kept for good, so a converter has to be in Converters before its type is first
    /// asked about, or an earlier "no" stands.
    /// </summary>
    static readonly ConcurrentDictionary<Type, bool> Supported = new();

    /// <summary>
    /// Being a static constructor, this runs before any other code can reach Converters, so the two
    /// colour types are present from the first lookup.
    /// </summary>
    static SerializedValues()
    {
        Converters[typeof(Color)] = new ValueConverter(el => ReadColor(el), (w, v) => { var c = (Color)v; WriteFloats(w, c.R, c.G, c.B, c.A); });
        Converters[typeof(Color32)] = new ValueConverter(
            el => (Color32)ReadColor(el),
            (w, v) => { var c = (Color32)v; w.WriteStartArray(); w.WriteNumberValue(c.R); w.WriteNumberValue(c.G); w.WriteNumberValue(c.B); w.WriteNumberValue(c.A); w.WriteEndArray(); });
    }

    /// <summary>Colours are [r, g, b(, a)] from 0 to 1, {"r","g","b","a"}, or "#RRGGBB" / "#RRGGBBAA".</summary>
    static Color ReadColor(JsonElement el)
    {
        if (el.ValueKind == JsonValueKind.String)
        {
            string hex = el.GetString()!.TrimStart('#');
            if ((hex.Length == 6 || hex.Length == 8) && uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v))
            {
                // Without alpha digits the colour becomes opaque: "#FF8000" parses to 0xFF8000, is
                // shifted to 0xFF8000FF, and splits into 255, 128, 0, 255.
                if (hex.Length == 6) v = (v << 8) | 0xFF;
                return Color.FromBytes((int)(v >> 24), (int)((v >> 16) & 0xFF), (int)((v >> 8) & 0xFF), (int)(v & 0xFF));
            }
            throw new InvalidDataException($"'{el.GetString()}' is not a colour");
        }
        // Floats demands an exact array length, so the three-number form needs its own branch.
        // Objects take the path below, where a missing "a" becomes 1 and other missing channels 0.
        if (el.ValueKind == JsonValueKind.Array && el.GetArrayLength() == 3)
        {
            var f3 = Floats(el, 3, "rgb");
            return new Color(f3[0], f3[1], f3[2]);
        }
        var f = Floats(el, 4, "rgba");
        return new Color(f[0], f[1], f[2], f[3]);
    }

    public static bool IsSupported(Type type) => Supported.GetOrAdd(type, static t => ComputeSupported(t, 0));

    /// <summary>
    /// Depth counts the arrays, lists and nullables wrapped around a type: int[][][][] reaches int
    /// at depth 4 and passes, one more level is refused. The members of a plain class are not
    /// examined here; its own MemberSerializer filters them.
    /// </summary>
    static bool ComputeSupported(Type t, int depth)
    {
        if (depth > 4) return false;
        // Native-size integers count as primitive in .NET but are refused, as the number
        // conversion in ReadNumber cannot produce them.
        if (t.IsPrimitive || t == typeof(string) || t.IsEnum || t == typeof(decimal)) return t != typeof(IntPtr) && t != typeof(UIntPtr);
        if (t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Vector4) || t == typeof(Quaternion)) return true;
        if (Converters.ContainsKey(t)) return true;
        // Tested before the abstract check below, so a member declared as an abstract engine type
        // is accepted: it is stored as a reference and never constructed here.
        if (typeof(EngineObject).IsAssignableFrom(t)) return true;
        if (t.IsArray) return t.GetArrayRank() == 1 && ComputeSupported(t.GetElementType()!, depth + 1);
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return ComputeSupported(t.GetGenericArguments()[0], depth + 1);
        if (Nullable.GetUnderlyingType(t) is { } inner) return ComputeSupported(inner, depth + 1);
        if (t.IsPointer || t.IsByRef || typeof(Delegate).IsAssignableFrom(t) || t.IsAbstract || t.IsInterface || t.ContainsGenericParameters) return false;
        // Refuses other collections, such as dictionaries, whose contents would not be reached
        // through their public members.
        if (typeof(IEnumerable).IsAssignableFrom(t)) return false;
        // Read and Copy create instances without arguments, so a class needs a public
        // parameterless constructor; a struct can be created without one.
        return t.IsValueType || t.GetConstructor(Type.EmptyTypes) is not null;
    }

    public static object? Read(JsonElement el, Type type, SerializationContext ctx, int depth = 0)
    {
        if (depth > MaxDepth) throw new InvalidDataException("values nest too deeply");
        // A JSON null gives a non-nullable value type its default, so null for an int reads as 0;
        // classes and nullables become null.
        if (el.ValueKind == JsonValueKind.Null) return type.IsValueType && Nullable.GetUnderlyingType(type) is null ? Activator.CreateInstance(type) : null;
        if (Nullable.GetUnderlyingType(type) is { } underlying) type = underlying;
        // A string member accepts any other JSON value as its raw text: 12 becomes "12".
        if (type == typeof(string)) return el.ValueKind == JsonValueKind.String ? el.GetString() : el.GetRawText();
        if (type == typeof(bool)) return el.ValueKind switch { JsonValueKind.True => true, JsonValueKind.False => false, JsonValueKind.Number => el.GetDouble() != 0, _ => throw Bad(el, type) };
        if (type.IsEnum) return ReadEnum(el, type);
        if (type.IsPrimitive || type == typeof(decimal)) return ReadNumber(el, type);
        if (type == typeof(Vector2)) { var f = Floats(el, 2, "xy"); return new Vector2(f[0], f[1]); }
        if (type == typeof(Vector3)) { var f = Floats(el, 3, "xyz"); return new Vector3(f[0], f[1], f[2]); }
        if (type == typeof(Vector4)) { var f = Floats(el, 4, "xyzw"); return new Vector4(f[0], f[1], f[2], f[3]); }
        if (type == typeof(Quaternion)) { var f = Floats(el, 4, "xyzw"); return new Quaternion(f[0], f[1], f[2], f[3]); }
        // Has to come before the object case at the end, since colours are also structs and would
        // otherwise be read member by member.
        if (Converters.TryGetValue(type, out var conv)) return conv.Read(el);
        if (typeof(EngineObject).IsAssignableFrom(type)) return ReadReference(el, type, ctx);
        if (type.IsArray)
        {
            var elementType = type.GetElementType()!;
            if (el.ValueKind != JsonValueKind.Array) throw Bad(el, type);
            var array = Array.CreateInstance(elementType, el.GetArrayLength());
            int i = 0;
            // One unreadable element throws and abandons the whole array. ReadMembers catches that
            // at the member holding it, which then keeps its default.
            foreach (var item in el.EnumerateArray()) array.SetValue(Read(item, elementType, ctx, depth + 1), i++);
            return array;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var elementType = type.GetGenericArguments()[0];
            if (el.ValueKind != JsonValueKind.Array) throw Bad(el, type);
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var item in el.EnumerateArray()) list.Add(Read(item, elementType, ctx, depth + 1));
            return list;
        }
        if (el.ValueKind != JsonValueKind.Object) throw Bad(el, type);
        // Kept as object so that a struct stays in one box: the reflection setters change that
        // box, and a typed local would receive a separate copy. Members absent from the JSON keep
        // what the constructor gave them.
        var obj = Activator.CreateInstance(type)!;
        MemberSerializer.For(type).ReadMembers(obj, el, ctx, depth + 1);
        return obj;
    }

    public static void Write(Utf8JsonWriter w, object? value, Type type, SerializationContext ctx, int depth = 0)
    {
        if (depth > MaxDepth) throw new InvalidOperationException("values nest too deeply");
        if (value is null) { w.WriteNullValue(); return; }
        if (Nullable.GetUnderlyingType(type) is { } underlying) type = underlying;
        // Enums are caught here because they do not count as primitive below. An undefined value
        // is written as its number in a string, which ReadEnum parses as well.
        switch (value)
        {
            case string s: w.WriteStringValue(s); return;
            case bool b: w.WriteBooleanValue(b); return;
            case Enum e: w.WriteStringValue(e.ToString()); return;
            case float f: w.WriteNumberValue(f); return;
            case double d: w.WriteNumberValue(d); return;
            case decimal m: w.WriteNumberValue(m); return;
            case Vector2 v2: WriteFloats(w, v2.X, v2.Y); return;
            case Vector3 v3: WriteFloats(w, v3.X, v3.Y, v3.Z); return;
            case Vector4 v4: WriteFloats(w, v4.X, v4.Y, v4.Z, v4.W); return;
            case Quaternion q: WriteFloats(w, q.X, q.Y, q.Z, q.W); return;
        }
        // What is left are the integer types and char, which is written as its code: 'A' becomes
        // 65. A ulong is written directly because values above long.MaxValue would overflow in the
        // conversion.
        if (value.GetType().IsPrimitive)
        {
            if (value is ulong ul) w.WriteNumberValue(ul);
            else w.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture));
            return;
        }
        if (Converters.TryGetValue(value.GetType(), out var conv)) { conv.Write(w, value); return; }
        if (value is EngineObject eo) { WriteReference(w, eo, ctx); return; }
        if (value is IList list && (type.IsArray || (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))))
        {
            var elementType = type.IsArray ? type.GetElementType()! : type.GetGenericArguments()[0];
            w.WriteStartArray();
            foreach (var item in list) Write(w, item, elementType, ctx, depth + 1);
            w.WriteEndArray();
            return;
        }
        MemberSerializer.For(value.GetType()).WriteMembers(w, value, ctx, depth + 1);
    }

    /// <summary>
    /// Rebuilds arrays, lists and plain objects so that source and target share none of them, down
    /// to the depth limit. A list holding one transform inside the copied hierarchy and one outside
    /// yields a new list with the copy of the first and the second itself.
    /// </summary>
    public static object? Copy(object? value, Type type, SerializationContext ctx, int depth = 0)
    {
        if (value is null || depth > MaxDepth) return value;
        var t = value.GetType();
        // Strings cannot change and boxed values are unboxed when set, so these need no copy.
        // Types with a converter are passed on as they are too.
        if (t.IsPrimitive || t.IsEnum || value is string || t == typeof(decimal) || Converters.ContainsKey(t)
            || value is Vector2 or Vector3 or Vector4 or Quaternion) return value;
        if (value is EngineObject eo) return ctx.Remap(eo);
        if (value is Array array)
        {
            var elementType = t.GetElementType()!;
            var copy = Array.CreateInstance(elementType, array.Length);
            for (int i = 0; i < array.Length; i++) copy.SetValue(Copy(array.GetValue(i), elementType, ctx, depth + 1), i);
            return copy;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var elementType = t.GetGenericArguments()[0];
            var source = (IList)value;
            var copy = (IList)Activator.CreateInstance(t, source.Count)!;
            foreach (var item in source) copy.Add(Copy(item, elementType, ctx, depth + 1));
            return copy;
        }
        // The runtime type may be a subclass that cannot be constructed without arguments; such a
        // value is shared between source and target.
        if (!IsSupported(t)) return value;
        var target = Activator.CreateInstance(t)!;
        MemberSerializer.For(t).CopyMembers(value, target, ctx, depth + 1);
        return target;
    }

    /// <summary>
    /// Adds an engine object each time it is met, so whether duplicates remain depends on the
    /// collection passed in. Nulls are skipped.
    /// </summary>
    public static void Collect(object? value, ICollection<EngineObject> into, int depth = 0)
    {
        if (value is null || depth > MaxDepth) return;
        if (value is EngineObject eo) { into.Add(eo); return; }
        var t = value.GetType();
        if (t.IsPrimitive || t.IsEnum || value is string || t.IsValueType && Converters.ContainsKey(t)) return;
        if (value is IList list)
        {
            foreach (var item in list) Collect(item, into, depth + 1);
            return;
        }
        if (!t.IsValueType && IsSupported(t)) MemberSerializer.For(t).CollectMembers(value, into, depth + 1);
    }

    /// <summary>
    /// Tries "$asset" first, then "$node". Failures throw InvalidDataException, which ReadMembers
    /// turns into a warning while the member keeps its default.
    /// </summary>
    static object ReadReference(JsonElement el, Type type, SerializationContext ctx)
    {
        if (el.ValueKind != JsonValueKind.Object) throw Bad(el, type);
        if (el.TryGetProperty("$asset", out var asset) && asset.ValueKind == JsonValueKind.String)
        {
            string? typeName = el.TryGetProperty("$type", out var tn) && tn.ValueKind == JsonValueKind.String ? tn.GetString() : null;
            // ResolveAsset also returns null for an object of the wrong type, so a mismatch is
            // reported as not available.
            return ctx.ResolveAsset(asset.GetString()!, typeName, type)
                ?? throw new InvalidDataException($"asset '{asset.GetString()}' ({type.Name}) is not available");
        }
        if (el.TryGetProperty("$node", out var node) && node.ValueKind == JsonValueKind.Number)
        {
            var target = ctx.ResolveNode(node.GetInt32()) ?? throw new InvalidDataException($"node {node.GetInt32()} is not in this hierarchy");
            // Covers members declared as SceneObject or one of its base types; the cases below
            // look for a component on that object.
            if (type.IsInstanceOfType(target)) return target;
            if (type == typeof(Transform)) return target.Transform;
            Component? component = null;
            // The name picks the exact component when the member is declared as a base type. If it
            // is unknown, does not fit the member or is not on the object, the search falls back
            // to the member's own type.
            if (el.TryGetProperty("$component", out var cn) && cn.ValueKind == JsonValueKind.String
                && TypeRegistry.Find(cn.GetString()!) is { } reg && type.IsAssignableFrom(reg.Type))
                component = target.GetComponent(reg.Type);
            component ??= target.GetComponent(type);
            return component ?? throw new InvalidDataException($"node {node.GetInt32()} has no {type.Name}");
        }
        throw Bad(el, type);
    }

    static void WriteReference(Utf8JsonWriter w, EngineObject obj, SerializationContext ctx)
    {
        SceneObject? owner = obj as SceneObject ?? (obj as Component)?.SceneObject;
        // The id is -1 when the owner lies outside the hierarchy or no numbering was supplied.
        if (owner is not null && ctx.GetNodeId(owner) is var id and >= 0)
        {
            w.WriteStartObject();
            w.WriteNumber("$node", id);
            if (obj is Component c and not Transform && TypeRegistry.Find(c.GetType()) is { } reg) w.WriteString("$component", reg.Name);
            w.WriteEndObject();
            return;
        }
        // A scene object or component outside the hierarchy cannot be found by asset name, so it
        // is written as null.
        if (owner is not null) { w.WriteNullValue(); return; }
        w.WriteStartObject();
        w.WriteString("$asset", obj.Name);
        w.WriteEndObject();
    }

    static object ReadEnum(JsonElement el, Type type)
    {
        // Ignores case, and also takes comma-separated names and numbers in strings. The numeric
        // form below does not check that the value is a defined member.
        if (el.ValueKind == JsonValueKind.String && Enum.TryParse(type, el.GetString(), true, out var parsed)) return parsed!;
        if (el.ValueKind == JsonValueKind.Number) return Enum.ToObject(type, el.GetInt64());
        throw Bad(el, type);
    }

    static object ReadNumber(JsonElement el, Type type)
    {
        if (el.ValueKind != JsonValueKind.Number) throw Bad(el, type);
        // Conversion errors become InvalidDataException, so the message names the value and type.
        // InvalidCastException is not among those ReadMembers catches and would otherwise escape
        // it.
        try
        {
            if (type == typeof(float)) return el.GetSingle();
            if (type == typeof(double)) return el.GetDouble();
            if (type == typeof(decimal)) return el.GetDecimal();
            if (type == typeof(char)) return (char)el.GetUInt16();
            if (type == typeof(ulong)) return el.GetUInt64();
            // The remaining integer types go through long and are range-checked: 300 for a byte
            // overflows, and 1.5 for an int already fails in GetInt64.
            return Convert.ChangeType(el.GetInt64(), type, CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is FormatException or OverflowException or InvalidCastException)
        {
            throw Bad(el, type);
        }
    }

    /// <summary>
    /// Each character of names is the object key for the same index, so names needs at least count
    /// characters. Arrays must match the count exactly, while objects may be partial: {"x":1,"y":2}
    /// read as a Vector3 gives 1, 2, 0.
    /// </summary>
    static float[] Floats(JsonElement el, int count, string names)
    {
        var result = new float[count];
        if (el.ValueKind == JsonValueKind.Array)
        {
            if (el.GetArrayLength() != count) throw new InvalidDataException($"expected {count} numbers, found {el.GetArrayLength()}");
            int i = 0;
            foreach (var item in el.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.Number) throw new InvalidDataException("expected a number");
                result[i++] = item.GetSingle();
            }
            return result;
        }
        if (el.ValueKind == JsonValueKind.Object)
        {
            for (int i = 0; i < count; i++)
                if (el.TryGetProperty(names[i].ToString(), out var p) && p.ValueKind == JsonValueKind.Number) result[i] = p.GetSingle();
                else if (names[i] is 'w' or 'a') result[i] = 1f;
            return result;
        }
        throw new InvalidDataException($"expected {count} numbers");
    }

    static void WriteFloats(Utf8JsonWriter w, params ReadOnlySpan<float> values)
    {
        w.WriteStartArray();
        foreach (var v in values) w.WriteNumberValue(v);
        w.WriteEndArray();
    }

    static InvalidDataException Bad(JsonElement el, Type type) =>
        new($"cannot read {el.ValueKind.ToString().ToLowerInvariant()} {Shorten(el.GetRawText())} as {type.Name}");

    /// <summary>
    /// Keeps a large JSON value from filling the log: at most 40 characters of it appear, followed
    /// by dots.
    /// </summary>
    static string Shorten(string text) => text.Length <= 40 ? text : text[..40] + "...";
}
