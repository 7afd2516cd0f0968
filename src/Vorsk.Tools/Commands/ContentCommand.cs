/*
 * Runs the content generators of a game folder on request, or lists the generators that exist.
 * Create's action settles the list option and the missing folder itself and leaves the rest to
 * Run, which checks for the folder and its manifest before starting ContentStep.
 */
using System.CommandLine;
using Vorsk.Tools.Content;

namespace Vorsk.Tools.Commands;

/// <summary>
/// <c>vorsk content GAMEDIR [--force] [--list]</c>: runs the game's content generators ("content.json") whose
/// outputs are out of date, the same step <c>vorsk build</c> starts with. Exit codes: 0 done, 1 an entry failed
/// (the message names it).
/// </summary>
public static class ContentCommand
{
    public static Command Create()
    {
        var command = new Command("content", """
            Generate a game folder's content: each entry of GAMEDIR/content.json runs one generator with its
            parameters into one file of the game folder, when the generator, its version or its parameters changed
            or the file is no longer what it wrote (content.stamps.json keeps track). vorsk build does the same first.
            """);
        // The folder is optional to the parser so that --list works alone; the action below
        // therefore has to reject a missing one itself.
        var game = new Argument<DirectoryInfo>("gamedir") { Description = "game folder holding content.json", Arity = ArgumentArity.ZeroOrOne };
        var force = new Option<bool>("--force") { Description = "generate every entry, up to date or not" };
        var list = new Option<bool>("--list") { Description = "list the generators and what they make" };
        command.Arguments.Add(game);
        command.Options.Add(force);
        command.Options.Add(list);
        command.SetAction(r =>
        {
            // Listing wins over the other arguments: nothing is generated, even when a folder and
            // --force are given.
            if (r.GetValue(list))
            {
                foreach (var generator in ContentGenerators.All) Console.WriteLine($"{generator.Name,-10} {generator.Description}");
                return 0;
            }
            if (r.GetValue(game) is not { } dir)
            {
                Console.Error.WriteLine("error: give the game folder");
                return 1;
            }
            return Run(dir.FullName, r.GetValue(force), Console.Out, Console.Error);
        });
        return command;
    }

    public static int Run(string gameDirectory, bool force, TextWriter output, TextWriter error)
    {
        if (!Directory.Exists(gameDirectory))
        {
            error.WriteLine($"error: {Path.GetFullPath(gameDirectory)}: no such game folder");
            return 1;
        }
        try
        {
            // Loaded here only to learn whether there is a manifest, since ContentStep gets just
            // the folder. A folder without one counts as success, not as an error. The call sits
            // inside the try so that a ContentException it throws also becomes an error line and
            // exit code 1.
            if (ContentManifest.Load(gameDirectory) is null)
            {
                output.WriteLine($"{Path.GetFullPath(gameDirectory)}: no {ContentManifest.FileName}, nothing to generate");
                return 0;
            }
            ContentStep.Run(gameDirectory, output, force);
            return 0;
        }
        catch (ContentException e)
        {
            error.WriteLine("error: " + e.Message);
            return 1;
        }
    }
}
