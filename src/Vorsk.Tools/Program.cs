using System.CommandLine;
using Vorsk.Tools.Commands;

namespace Vorsk.Tools;

/// <summary>The <c>vorsk</c> command: content build, development servers and editor support for Vorsk games.</summary>
public static class Program
{
    public static int Main(string[] args) => BuildRoot().Parse(args).Invoke();

    /// <summary>The command tree; each command lives in its own file under Commands/.</summary>
    public static RootCommand BuildRoot()
    {
        var root = new RootCommand("vorsk: build, serve and inspect Vorsk games");
        root.Subcommands.Add(ImageCommand.Create());
        root.Subcommands.Add(ModelCommand.Create());
        root.Subcommands.Add(SoundCommand.Create());
        root.Subcommands.Add(LuaDefsCommand.Create());
        root.Subcommands.Add(ServeCommand.Create());
        root.Subcommands.Add(ConfigCommand.Create());
        root.Subcommands.Add(BuildCommand.Create());
        root.Subcommands.Add(ContentCommand.Create());
        root.Subcommands.Add(CheckCommand.Create());
        root.Subcommands.Add(NewCommand.Create());
        return root;
    }
}
