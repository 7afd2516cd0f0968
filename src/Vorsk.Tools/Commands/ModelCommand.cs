/*
 * Registers a nested command whose action creates the target folder and lets HumanoidModel save
 * the file, turning I/O and access failures into a message and exit code 1.
 */
using System.CommandLine;
using Vorsk.Tools.Models;

namespace Vorsk.Tools.Commands;

/// <summary><c>vorsk model humanoid FILE</c>: writes the generated low-poly humanoid (skeleton, idle, run and wave clips) as glTF.</summary>
public static class ModelCommand
{
    public static Command Create()
    {
        var command = new Command("model", "Generate models");
        var humanoid = new Command("humanoid", "Write a low-poly humanoid with a skeleton and idle, run and wave clips (.glb, or .gltf with its buffer beside it)");
        var file = new Argument<FileInfo>("file") { Description = "Output file (.glb or .gltf)" };
        humanoid.Arguments.Add(file);
        // Only the subcommand gets an action; the parent just groups it.
        humanoid.SetAction(result => Write(result.GetValue(file)!));
        command.Subcommands.Add(humanoid);
        return command;
    }

    static int Write(FileInfo file)
    {
        try
        {
            // DirectoryName is null for a root path, which leaves nothing to create. Otherwise
            // missing parents are made first, so the save does not fail for lack of a folder;
            // existing folders are left alone.
            if (file.DirectoryName is { } dir) Directory.CreateDirectory(dir);
            HumanoidModel.Save(file.FullName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"{file.FullName}: cannot be written ({e.Message})");
            return 1;
        }
        Console.WriteLine($"{file.FullName}: humanoid with {HumanoidModel.JointNames.Length} joints and clips {string.Join(", ", HumanoidModel.ClipNames)}");
        return 0;
    }
}
