using System.CommandLine;
using Vorsk.Tools.Sounds;

namespace Vorsk.Tools.Commands;

/// <summary><c>vorsk sound DIR</c>: writes the synthesised sample sounds (click, chime, two looping music tracks) as WAV files.</summary>
public static class SoundCommand
{
    public static Command Create()
    {
        var command = new Command("sound", "Write synthesised sounds: click.wav, chime.wav and two looping music tracks (mono 16-bit WAV at 22 050 Hz)");
        var dir = new Argument<DirectoryInfo>("dir") { Description = "Output directory" };
        command.Arguments.Add(dir);
        command.SetAction(result => Run(result.GetValue(dir)!.FullName, Console.Out, Console.Error));
        return command;
    }

    /// <summary>Writes the sounds into <paramref name="dir"/>; 0 on success, 1 when a file cannot be written.</summary>
    public static int Run(string dir, TextWriter output, TextWriter error)
    {
        try
        {
            foreach (string path in SampleSounds.WriteAll(dir))
                output.WriteLine($"{path}: {new FileInfo(path).Length} bytes");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"{dir}: cannot be written ({e.Message})");
            return 1;
        }
        return 0;
    }
}
