/*
 * Wires the check verb to a GameChecker and turns its findings into console lines and an exit
 * code. Create builds the command, whose action silences the engine's console log and hands the
 * folder to Run. Run takes its writers as parameters, so it can be called without the command
 * line.
 */
using System.CommandLine;
using Vorsk.Tools.Build;

namespace Vorsk.Tools.Commands;

/// <summary>
/// <c>vorsk check GAMEDIR</c>: checks a game folder as the build would, without building (see
/// <see cref="GameChecker"/>), and prints every problem as "file:line: message". Exit codes: 0 no problem,
/// 1 problems found.
/// </summary>
public static class CheckCommand
{
    public static Command Create()
    {
        var command = new Command("check", """
            Check a game folder without building it: content.json (each entry generated in memory), vorsk.json,
            the client settings, the bundle sources and every Lua script (compiled, not run). Prints every problem
            with its file and line.
            """);
        var game = new Argument<DirectoryInfo>("gamedir") { Description = "game folder" };
        command.Arguments.Add(game);
        command.SetAction(r =>
        {
            // The flag is static and outlives this command, so its old value is put back in the
            // finally block, even when Run throws.
            bool console = Vorsk.Engine.Core.Log.ConsoleOutput;
            Vorsk.Engine.Core.Log.ConsoleOutput = false;
            try { return Run(r.GetValue(game)!.FullName, Console.Out, Console.Error); }
            finally { Vorsk.Engine.Core.Log.ConsoleOutput = console; }
        });
        return command;
    }

    public static int Run(string gameDirectory, TextWriter output, TextWriter error)
    {
        var checker = new GameChecker(gameDirectory);
        // Check runs first; the lists and the module count are read afterwards. The exit code
        // follows its result alone, not the number of warnings.
        bool clean = checker.Check();
        foreach (var warning in checker.Warnings) output.WriteLine("warning: " + warning);
        foreach (var problem in checker.Problems) error.WriteLine("error: " + problem);
        output.WriteLine(clean
            ? $"{Path.GetFullPath(gameDirectory)}: no problems ({checker.ModuleCount} Lua modules compiled)"
            : $"{Path.GetFullPath(gameDirectory)}: {checker.Problems.Count} problem{(checker.Problems.Count == 1 ? "" : "s")}");
        return clean ? 0 : 1;
    }
}
