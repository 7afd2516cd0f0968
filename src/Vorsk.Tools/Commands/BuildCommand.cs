using System.CommandLine;
using Vorsk.Tools.Build;

namespace Vorsk.Tools.Commands;

/// <summary>
/// <c>vorsk build GAMEDIR --out OUTDIR</c>: builds the game folder's bundles, script bundle, config.game and
/// file lists into OUTDIR/install (what the client ships with) and OUTDIR/server (what a resource server
/// offers); see <see cref="GameBuilder"/>. Exit codes: 0 built, 1 an input is wrong (the message names it).
/// </summary>
public static class BuildCommand
{
    public static Command Create()
    {
        var command = new Command("build", """
            Build a game folder into install data and a resource server folder.
            Reads GAMEDIR/vorsk.json (bundles from Assets/Resources/<folder>, by default one per top-level folder
            named <folder>.ab in lower case; prefix bytes, priorities, dependencies, scripts folder, config JSON,
            resource archive, light-map bakes of map templates). Writes OUTDIR/install (config.game; android/: bundles, data1.ab, the install file
            list) and OUTDIR/server/android (bundles, filelist.txt, resource archive). Only changed files are written.
            """);
        var game = new Argument<DirectoryInfo>("gamedir") { Description = "game folder holding vorsk.json" };
        var output = new Option<DirectoryInfo>("--out", "-o") { HelpName = "DIR", Description = "output folder", Required = true };
        command.Arguments.Add(game);
        command.Options.Add(output);
        command.SetAction(r =>
        {
            // Problems reach the user as the build's own error lines; the engine log would repeat them.
            bool console = Vorsk.Engine.Core.Log.ConsoleOutput;
            Vorsk.Engine.Core.Log.ConsoleOutput = false;
            try { return Run(r.GetValue(game)!.FullName, r.GetValue(output)!.FullName, Console.Out, Console.Error); }
            finally { Vorsk.Engine.Core.Log.ConsoleOutput = console; }
        });
        return command;
    }

    public static int Run(string gameDirectory, string outDirectory, TextWriter output, TextWriter error)
    {
        try
        {
            new GameBuilder(gameDirectory, outDirectory, output).Build();
            return 0;
        }
        catch (BuildException e)
        {
            error.WriteLine("error: " + e.Message);
            return 1;
        }
    }
}
