/*
 * Checks the Lua annotation files that LuaDefinitionWriter produces for the classes in the custom
 * bind list. Render gives the texts in memory, keyed by file name, and most tests search those for
 * exact fragments, line breaks included. One test calls Write instead and compares the folder with
 * the rendered set. The expected fragments mirror the fixture classes, so renaming a fixture
 * member, parameter or summary means changing them here too.
 */
namespace Vorsk.Lua.Tests;

public class LuaDefinitionWriterTests
{
    /// <summary>
    /// Rendered once for the class and only read by the tests, so they can share it in any order.
    /// </summary>
    static readonly IReadOnlyDictionary<string, string> Files = LuaDefinitionWriter.Render(new[] { LuaBindLists.BindCustom });

    [Fact]
    public void Classes_get_their_base_fields_constructor_and_methods()
    {
        var dog = Files["Vorsk.Lua.Tests.Fixtures.Dog.lua"];
        Assert.Contains("---@class Vorsk.Lua.Tests.Fixtures.Dog : Vorsk.Lua.Tests.Fixtures.Animal", dog);
        Assert.Contains("---@overload fun(name: string): Vorsk.Lua.Tests.Fixtures.Dog", dog);
        Assert.Contains("---@param times integer\n---@return string\nfunction Dog:Fetch(times) end", dog);
        // The file ends by assigning the short name to the full path, so scripts can reach the
        // class under both.
        Assert.EndsWith("Vorsk.Lua.Tests.Fixtures.Dog = Dog\n", dog);
    }

    [Fact]
    public void Properties_show_their_accessors_and_overloads_out_and_optional_parameters_are_annotated()
    {
        var probe = Files["Vorsk.Lua.Tests.Fixtures.Probe.lua"];
        Assert.Contains("---@field WriteOnly string # write-only (reads as nil)", probe);
        Assert.Contains("---@field ReadOnly string # read-only", probe);
        Assert.Contains("---@field Answer integer # constant", probe);
        var overloads = Files["Vorsk.Lua.Tests.Fixtures.Overloads.lua"];
        // The int form of Describe does not appear here: the further overloads are written as
        // extra annotations, with double shown as number and int as integer.
        Assert.Contains("---@overload fun(value: number): string", overloads);
        Assert.Contains("---@overload fun(a: integer, b: integer): string", overloads);
        // The out parameter is missing from the parameter list and becomes the second return
        // value, an integer after the boolean.
        Assert.Contains("---@param text string\n---@return boolean\n---@return integer\nfunction Overloads.TryParse(text) end", overloads);
        Assert.Contains("---@param b? integer", overloads);
        // The C# parameter is called function, a reserved word in Lua, so it is written with a
        // trailing underscore.
        Assert.Contains("function Overloads.CallBack(function_, value) end", overloads);
    }

    [Fact]
    public void Stated_raw_forms_descriptions_and_parameter_types_are_written()
    {
        var overloads = Files["Vorsk.Lua.Tests.Fixtures.Overloads.lua"];
        // The stated Signature is split into param and return lines, each line of Doc becomes a
        // comment line, and the entry in Overloads follows as an overload.
        Assert.Contains("--- Stores a value or a handler.\n--- False when the key is taken.\n"
            + "---@param key string\n---@param value? integer\n---@return boolean\n---@return string\n"
            + "---@overload fun(key: string, handler: fun(id: integer, msg: table|string)): boolean\n"
            + "function Overloads.RawStated(key, value) end", overloads);
        // Only handler takes its type from LuaParam; name keeps the type derived from C#.
        Assert.Contains("---@param name string\n---@param handler fun(id: integer, cmd: integer, msg: table|string)\n---@return integer\n"
            + "function Overloads.Listen(name, handler) end", overloads);
        // A raw function without a stated signature falls back to any number of arguments of any
        // type.
        Assert.Contains("---@param ... any\n---@return any\nfunction Overloads.RawPair(...) end", overloads);
    }

    [Fact]
    public void Extension_methods_are_written_into_the_extended_class_and_namespaces_are_declared()
    {
        var animal = Files["Vorsk.Lua.Tests.Fixtures.Animal.lua"];
        // The extended object is not listed as a parameter: a C# extension method is written with
        // a colon, while the raw Sum gets a dot and varargs.
        Assert.Contains("function Animal:Shout(suffix) end", animal);
        Assert.Contains("function Animal.Sum(...) end", animal);
        // All members of AnimalExtensions go into Animal.lua, which leaves no file for the static
        // class itself.
        Assert.False(Files.ContainsKey("Vorsk.Lua.Tests.Fixtures.AnimalExtensions.lua"));
        Assert.Contains("Vorsk.Lua.Tests.Fixtures = Vorsk.Lua.Tests.Fixtures or {}", Files["_namespaces.lua"]);
        Assert.Contains("---@class Vector3", Files["_types.lua"]);
        // Span is not bound as a class but crosses as a table, so it belongs in the shared types
        // file, with field names starting in lower case.
        Assert.Contains("---@class Vorsk.Lua.Tests.Fixtures.Span\n---@field low number\n---@field high number\n---@field where Vector3\n---@field tone Vorsk.Lua.Tests.Fixtures.Shade", Files["_types.lua"]);
        Assert.Contains("GlobalProbe = GlobalProbe", Files["GlobalProbe.lua"]);
    }

    [Fact]
    public void Write_puts_one_file_per_class_in_the_folder()
    {
        // The Guid gives each run its own folder, so leftovers or parallel runs cannot change the
        // file count.
        var dir = Path.Combine(Path.GetTempPath(), "vorsk-defs-" + Guid.NewGuid().ToString("N"));
        try
        {
            int classes = LuaDefinitionWriter.Write(new[] { LuaBindLists.BindCustom }, dir);
            // One less than the rendered set, because index.md does not match *.lua.
            Assert.Equal(Files.Count - 1, Directory.GetFiles(dir, "*.lua").Length);
            Assert.True(File.Exists(Path.Combine(dir, "index.md")));
            // Three entries are not classes: index.md, _namespaces.lua and _types.lua.
            Assert.Equal(Files.Count - 3, classes);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Summaries_and_parameter_texts_reach_the_annotations_and_the_index()
    {
        var containers = Files["Vorsk.Lua.Tests.Fixtures.Containers.lua"];
        Assert.Contains("--- Members that take and return dictionaries, lists and bytes changed in place.\n---@class Vorsk.Lua.Tests.Fixtures.Containers", containers);
        // The see reference in the XML comment is turned into plain text, Containers.Total, and
        // follows the type after a hash sign.
        Assert.Contains("--- The pairs as \"k=v\" joined by \";\" in key order.\n---@param map table<string, string> # The pairs to join; see Containers.Total for numbers.", containers);
        Assert.Contains("---@field Fixed integer # A static property without a setter. (static, read-only)", containers);
        var index = Files["index.md"];
        Assert.Contains("## Vorsk.Lua.Tests.Fixtures.Containers\n\nMembers that take and return dictionaries, lists and bytes changed in place.", index);
        Assert.Contains("- `Containers.Join()` — The pairs as \"k=v\" joined by \";\" in key order.", index);
        Assert.Contains("- `Vorsk.Lua.Tests.Fixtures.Span` { low, high, where, tone }", index);
    }
}
