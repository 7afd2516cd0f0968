/*
 * Judges pictures for automated runs, answering through the exit code: 0 for a pass, 1 for a
 * failed comparison or a blank picture, 2 when a file is missing or unreadable. Check and Compare
 * both load through Read, which prints the reason itself when it fails, so they only return the
 * code.
 */
using System.CommandLine;
using StbImageSharp;

namespace Vorsk.Tools.Commands;

/// <summary>
/// <c>vorsk image check FILE</c>: fails when a picture is a single colour (a blank screenshot).
/// <c>vorsk image compare EXPECTED ACTUAL</c>: fails when more than a share of the pixels differ by more than a
/// tolerance in any colour channel, or the sizes differ.
/// </summary>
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

        var compare = new Command("compare", "Exit non-zero when two pictures differ by more than a tolerance");
        var expected = new Argument<FileInfo>("expected") { Description = "The stored picture" };
        var actual = new Argument<FileInfo>("actual") { Description = "The picture of this run" };
        var tolerance = new Option<int>("--tolerance") { Description = "Largest difference in a colour channel (0-255) that still counts as the same", DefaultValueFactory = _ => 24 };
        var share = new Option<double>("--max-different") { Description = "Largest share of differing pixels (0-1)", DefaultValueFactory = _ => 0.01 };
        compare.Arguments.Add(expected);
        compare.Arguments.Add(actual);
        compare.Options.Add(tolerance);
        compare.Options.Add(share);
        compare.SetAction(result => Compare(result.GetValue(expected)!, result.GetValue(actual)!, result.GetValue(tolerance), result.GetValue(share)));
        command.Subcommands.Add(compare);
        return command;
    }

    /// <summary>
    /// Gives null after printing why. Pixels are converted to four bytes each, red, green, blue,
    /// alpha, whatever the file holds; the loops in Compare and Check step by four because of this.
    /// </summary>
    static ImageResult? Read(FileInfo file)
    {
        if (!file.Exists)
        {
            Console.Error.WriteLine($"{file.FullName}: no such file");
            return null;
        }
        try
        {
            return ImageResult.FromMemory(File.ReadAllBytes(file.FullName), ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"{file.FullName}: not a readable image ({e.Message})");
            return null;
        }
    }

    static int Compare(FileInfo expectedFile, FileInfo actualFile, int tolerance, double maxShare)
    {
        // The second file is not read when the first fails, so only one of two bad files is
        // reported.
        if (Read(expectedFile) is not { } expected || Read(actualFile) is not { } actual) return 2;
        // Equal sizes are required before the loop, which uses one index for both pixel arrays.
        if (expected.Width != actual.Width || expected.Height != actual.Height)
        {
            Console.Error.WriteLine($"{actualFile.Name}: {actual.Width}x{actual.Height}, the stored picture is {expected.Width}x{expected.Height}");
            return 1;
        }
        long different = 0;
        byte[] e = expected.Data, a = actual.Data;
        for (int i = 0; i + 3 < e.Length; i += 4)
        {
            // The largest of the three colour differences decides; alpha is left out. Bytes
            // subtract as int, so 10 - 250 gives -240 and not a wrapped value. For (100, 50, 0)
            // against (110, 80, 0) the result is 30, which exceeds the default tolerance of 24;
            // exactly 24 would still count as the same.
            int d = Math.Max(Math.Abs(e[i] - a[i]), Math.Max(Math.Abs(e[i + 1] - a[i + 1]), Math.Abs(e[i + 2] - a[i + 2])));
            if (d > tolerance) different++;
        }
        // The array length over four is the pixel count. An 800x600 picture has 480000 pixels, so
        // the default share of 0.01 lets up to 4800 differ.
        double share = different / (double)(e.Length / 4);
        bool same = share <= maxShare;
        var line = $"{actualFile.Name}: {share:P2} of the pixels differ by more than {tolerance} (at most {maxShare:P2} allowed)";
        if (same) Console.WriteLine(line);
        else Console.Error.WriteLine(line);
        return same ? 0 : 1;
    }

    static int Check(FileInfo file)
    {
        if (Read(file) is not { } image) return 2;
        var colours = new HashSet<uint>();
        var data = image.Data;
        // Each pixel's four bytes form one number, so alpha counts here and two pixels differing
        // only in alpha are two colours. Counting stops at 1024 distinct values, which bounds the
        // set and is printed as "1024+"; a blank picture is scanned to its end.
        for (int i = 0; i + 3 < data.Length && colours.Count < 1024; i += 4)
            colours.Add(BitConverter.ToUInt32(data, i));
        Console.WriteLine($"{file.Name}: {image.Width}x{image.Height}, {(colours.Count >= 1024 ? "1024+" : colours.Count.ToString())} colours");
        if (colours.Count > 1) return 0;
        Console.Error.WriteLine($"{file.FullName}: the image is blank (one colour)");
        return 1;
    }
}
