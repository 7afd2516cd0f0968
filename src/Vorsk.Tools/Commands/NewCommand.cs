using System.CommandLine;
using System.Reflection;
using System.Text;
using System.Text.RegularExpressions;
using Vorsk.Lua;

namespace Vorsk.Tools.Commands;

/// <summary>
/// <c>vorsk new NAME</c>: a new game folder from the template in Templates/NewGame (client settings, build
/// manifest, an application module with every callback the client calls, a first scene, a README of the
/// commands to play and build it, the Lua language server's settings) plus the script API annotation files
/// in defs/. NAME is the folder to create; its last part names the game. Exit codes: 0 written, 1 refused
/// (a bad name, or the folder exists and is not empty).
/// </summary>
public static partial class NewCommand
{
    const string ResourcePrefix = "newgame/";

    /// <summary>Template files whose name in the game differs from their name in the tool's source.</summary>
    static readonly Dictionary<string, string> Renamed = new(StringComparer.Ordinal)
    {
        ["luarc.json"] = ".luarc.json",
        ["gitignore"] = ".gitignore",
    };

    public static Command Create()
    {
        var command = new Command("new", "Create a new game folder: settings, manifest, an app.lua with every callback, a first scene, editor settings and a README");
        var name = new Argument<string>("name") { Description = "folder to create; its last part names the game" };
        command.Arguments.Add(name);
        command.SetAction(r => Run(r.GetValue(name)!, Console.Out, Console.Error));
        return command;
    }

    public static int Run(string path, TextWriter output, TextWriter error)
    {
        string full = Path.GetFullPath(path);
        string name = Path.GetFileName(full.TrimEnd(Path.DirectorySeparatorChar));
        // The name goes into Lua strings and comments of the template, so it is kept to plain characters.
        if (!GameName().IsMatch(name))
        {
            error.WriteLine($"error: \"{name}\": a game name starts with a letter or digit and holds only letters, digits, '_', '-' and '.'");
            return 1;
        }
        if (Directory.Exists(full) && Directory.EnumerateFileSystemEntries(full).Any())
        {
            error.WriteLine($"error: {full}: the folder exists and is not empty");
            return 1;
        }
        try
        {
            var assembly = typeof(NewCommand).Assembly;
            foreach (var resource in assembly.GetManifestResourceNames().Where(r => r.StartsWith(ResourcePrefix, StringComparison.Ordinal)).Order(StringComparer.Ordinal))
            {
                string relative = resource[ResourcePrefix.Length..].Replace('\\', '/');
                string file = Path.GetFileName(relative);
                if (Renamed.TryGetValue(file, out var renamed)) relative = relative[..^file.Length] + renamed;
                string text = Read(assembly, resource).Replace("{{NAME}}", name, StringComparison.Ordinal).Replace("{{PATH}}", path.Replace('\\', '/').TrimEnd('/'), StringComparison.Ordinal);
                string target = Path.Combine(full, relative);
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.WriteAllText(target, text, new UTF8Encoding(false));
                output.WriteLine("created " + Path.Combine(path, relative));
            }
            Directory.CreateDirectory(Path.Combine(full, "Assets", "Resources"));
            int classes = LuaDefinitionWriter.Write(LuaDefsCommand.FindBindLists(), Path.Combine(full, "defs"));
            output.WriteLine($"created {Path.Combine(path, "defs")} ({classes} classes of the script API)");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"error: {full}: cannot be written: {e.Message}");
            return 1;
        }
        output.WriteLine($"play it: dotnet run --project src/Vorsk.Player -- --game {path}");
        return 0;
    }

    static string Read(Assembly assembly, string resource)
    {
        using var stream = assembly.GetManifestResourceStream(resource)!;
        using var reader = new StreamReader(stream, Encoding.UTF8);
        return reader.ReadToEnd();
    }

    [GeneratedRegex(@"^[A-Za-z0-9][A-Za-z0-9_.-]*$")]
    private static partial Regex GameName();
}
