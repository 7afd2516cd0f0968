using Vorsk.Tools.Content;

namespace Vorsk.Tools.Tests.Content;

/// <summary>
/// The sample game ships its generated files: each must be exactly what its generator makes today and be stamped
/// as such, or a changed generator (or one whose version was not raised) would go unnoticed until a build
/// quietly rewrote the game's files.
/// </summary>
public sealed class SampleContentTests
{
    static string GameFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "game");
            if (File.Exists(Path.Combine(candidate, ContentManifest.FileName))) return candidate;
        }
        throw new DirectoryNotFoundException("game/ not found");
    }

    [Fact]
    public void Every_generated_file_of_the_sample_game_is_what_its_generator_makes_and_is_stamped_up_to_date()
    {
        string game = GameFolder();
        var manifest = ContentManifest.Load(game)!;
        var stamps = ContentStamps.Load(game);
        var wrong = new List<string>();
        foreach (var entry in manifest.Entries)
        {
            var generator = ContentGenerators.Find(entry.Generator)!;
            string path = Path.Combine(game, entry.Output);
            byte[] made = generator.Generate(new ContentParameters(entry.Parameters));
            if (!File.Exists(path) || !made.AsSpan().SequenceEqual(File.ReadAllBytes(path))) wrong.Add(entry.Label + ": the file differs from what the generator makes");
            else if (!stamps.UpToDate(entry.Output, ContentStamps.KeyOf(generator, entry), path)) wrong.Add(entry.Label + ": not stamped up to date");
        }
        Assert.True(wrong.Count == 0, "run `vorsk content game` (and raise the generator's Version when its output changed):\n" + string.Join("\n", wrong));
    }
}
