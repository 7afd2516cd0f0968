using System.CommandLine;

namespace Vorsk.Tools.Commands;

/// <summary><c>vorsk serve …</c>: local servers for development; each server is a subcommand in its own file.</summary>
public static class ServeCommand
{
    public static Command Create()
    {
        var command = new Command("serve", "Run a local development server");
        command.Subcommands.Add(ServeResCommand.Create());
        command.Subcommands.Add(ServeGameCommand.Create());
        return command;
    }
}
