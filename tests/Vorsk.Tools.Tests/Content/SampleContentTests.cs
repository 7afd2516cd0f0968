using Vorsk.Engine.Audio;
using Vorsk.Engine.Rendering;
using Vorsk.Tools.Content;

namespace Vorsk.Tools.Tests.Content;

/// <summary>
/// The sample game ships its generated files: each must be what its generator makes today and be stamped as such,
/// or a changed generator (or one whose version was not raised) would go unnoticed until a forced run quietly
/// rewrote the game's files. Sines, exponentials and powers may differ in their last bit between runtimes, so sounds
/// are compared sample by sample within a few units of the last bit, pictures pixel by pixel within one step, and
/// models by their size and nearly all of their bytes.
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
            if (!File.Exists(path) || !Same(entry.Output, made, File.ReadAllBytes(path))) wrong.Add(entry.Label + ": the file differs from what the generator makes");
            else if (!stamps.UpToDate(entry.Output, ContentStamps.KeyOf(generator, entry), path)) wrong.Add(entry.Label + ": not stamped up to date");
        }
        Assert.True(wrong.Count == 0, "run `vorsk content game --force` (and raise the generator's Version when its output changed):\n" + string.Join("\n", wrong));
    }

    static bool Same(string name, byte[] made, byte[] shipped)
    {
        if (made.AsSpan().SequenceEqual(shipped)) return true;
        if (name.EndsWith(".wav", StringComparison.Ordinal))
        {
            float[] a = AudioClip.Decode(made, name).Data.ToArray(), b = AudioClip.Decode(shipped, name).Data.ToArray();
            return a.Length == b.Length && a.Zip(b).All(p => MathF.Abs(p.First - p.Second) < 4f / 32767);
        }
        if (name.EndsWith(".png", StringComparison.Ordinal))
        {
            var a = Texture2D.FromImageBytes(made)!;
            var b = Texture2D.FromImageBytes(shipped);
            return b is not null && a.Width == b.Width && a.Height == b.Height && a.GetPixels32().Zip(b.GetPixels32()).All(p =>
                Math.Abs(p.First.R - p.Second.R) <= 1 && Math.Abs(p.First.G - p.Second.G) <= 1 && Math.Abs(p.First.B - p.Second.B) <= 1 && Math.Abs(p.First.A - p.Second.A) <= 1);
        }
        return made.Length == shipped.Length && made.Zip(shipped).Count(p => p.First != p.Second) <= made.Length / 100;
    }
}
