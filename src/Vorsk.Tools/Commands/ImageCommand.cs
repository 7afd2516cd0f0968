using System.CommandLine;
using StbImageSharp;

namespace Vorsk.Tools.Commands;

/// <summary><c>vorsk image check FILE</c>: fails when a picture is a single colour (a blank screenshot).</summary>
public static class ImageCommand
{
    public static Command Create()
    {
        var command = new Command("image", "Inspect images");
        var check = new Command("check", "Exit non-zero when the image is missing, unreadable or a single colour");
        var file = new Argument<FileInfo>("file") { Description = "PNG or other image file" };
        check.Arguments.Add(file);
        check.SetAction(result => Check(result.GetValue(file)!));
        command.Subcommands.Add(check);
        return command;
    }

    static int Check(FileInfo file)
    {
        if (!file.Exists)
        {
            Console.Error.WriteLine($"{file.FullName}: no such file");
            return 2;
        }
        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(File.ReadAllBytes(file.FullName), ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"{file.FullName}: not a readable image ({e.Message})");
            return 2;
        }
        var colours = new HashSet<uint>();
        var data = image.Data;
        for (int i = 0; i + 3 < data.Length && colours.Count < 1024; i += 4)
            colours.Add(BitConverter.ToUInt32(data, i));
        Console.WriteLine($"{file.Name}: {image.Width}x{image.Height}, {(colours.Count >= 1024 ? "1024+" : colours.Count.ToString())} colours");
        if (colours.Count > 1) return 0;
        Console.Error.WriteLine($"{file.FullName}: the image is blank (one colour)");
        return 1;
    }
}
