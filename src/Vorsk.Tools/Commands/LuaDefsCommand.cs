/*
 * Finds bind lists by reflection and passes them to LuaDefinitionWriter, whose returned class
 * count goes into the closing message. Discovery stands apart from the command's action and is
 * public, because the command that creates a game folder fills defs/ from the same lists. An I/O
 * or access failure while writing gives exit code 1, and success gives 0.
 */
using System.CommandLine;
using System.Reflection;
using Vorsk.Lua;

namespace Vorsk.Tools.Commands;

/// <summary>
/// <c>vorsk lua-defs --out DIR</c>: writes Lua language-server annotation files for every class the bind
/// lists register, so editors offer completion and type checks for the script API.
/// </summary>
public static class LuaDefsCommand
{
    public static Command Create()
    {
        var command = new Command("lua-defs", "Write Lua language-server annotation files for the bound classes");
        var output = new Option<DirectoryInfo>("--out") { HelpName = "DIR", Description = "Folder for the .lua annotation files", Required = true };
        command.Options.Add(output);
        command.SetAction(result => Run(result.GetValue(output)!));
        return command;
    }

    static int Run(DirectoryInfo output)
    {
        var lists = FindBindLists();
        int classes;
        try
        {
            classes = LuaDefinitionWriter.Write(lists, output.FullName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"{output.FullName}: cannot write the annotation files: {e.Message}");
            return 1;
        }
        Console.WriteLine($"{classes} classes from {lists.Count} bind lists written to {output.FullName}");
        return 0;
    }

    /// <summary>The generated <c>LuaBindLists</c> of this layer and of every Vorsk assembly next to the tool.</summary>
    public static List<LuaBindList> FindBindLists()
    {
        // Starts from the assembly that declares LuaServer. The folder scan may yield it again, so
        // Distinct below keeps its lists from being added twice.
        var assemblies = new List<Assembly> { typeof(LuaServer).Assembly };
        foreach (var file in Directory.EnumerateFiles(AppContext.BaseDirectory, "Vorsk.*.dll"))
        {
            // A matching file that is not a managed assembly throws BadImageFormatException and is
            // passed over.
            try { assemblies.Add(Assembly.LoadFrom(file)); }
            catch (BadImageFormatException) { }
        }
        var lists = new List<LuaBindList>();
        foreach (var assembly in assemblies.Distinct())
        {
            Type? type;
            // A C# static class is compiled as abstract and sealed, hence the two flags. An
            // assembly whose exported types cannot be resolved contributes no list, and the search
            // goes on.
            try { type = assembly.GetExportedTypes().FirstOrDefault(t => t.Name == "LuaBindLists" && t.IsAbstract && t.IsSealed); }
            catch (Exception e) when (e is ReflectionTypeLoadException or FileNotFoundException or FileLoadException) { continue; }
            if (type?.GetProperty("All", BindingFlags.Public | BindingFlags.Static)?.GetValue(null) is IEnumerable<LuaBindList> all)
                lists.AddRange(all);
        }
        return lists;
    }
}
