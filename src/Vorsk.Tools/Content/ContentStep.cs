namespace Vorsk.Tools.Content;

/// <summary>
/// Runs the generators of a game's "content.json" whose output is out of date (see <see cref="ContentStamps"/>)
/// and writes what they make into the game folder, where the build and the player in raw mode read it like any
/// other source file. Every entry is generated before the first file is written, so an entry that fails leaves
/// the game folder as it was; the failure names the entry.
/// </summary>
public static class ContentStep
{
    /// <summary>Runs the step; a game folder without "content.json" has nothing to generate.</summary>
    /// <param name="force">Generate every entry, up to date or not.</param>
    public static ContentResult Run(string gameDirectory, TextWriter progress, bool force = false)
    {
        string game = Path.GetFullPath(gameDirectory);
        var manifest = ContentManifest.Load(game);
        if (manifest is null) return ContentResult.None;
        var stamps = ContentStamps.Load(game);

        var pending = new List<(ContentEntry Entry, IContentGenerator Generator, string Key, byte[] Bytes)>();
        var skipped = new List<string>();
        foreach (var entry in manifest.Entries)
        {
            var generator = GeneratorOf(manifest, entry);
            string key = ContentStamps.KeyOf(generator, entry);
            if (!force && stamps.UpToDate(entry.Output, key, FullPath(game, entry)))
            {
                skipped.Add(entry.Output);
                progress.WriteLine($"content: {entry.Output} ({generator.Name}) up to date, skipped");
                continue;
            }
            pending.Add((entry, generator, key, Generate(manifest, entry, generator)));
        }

        var generated = new List<string>();
        foreach (var (entry, generator, key, bytes) in pending)
        {
            bool written;
            try { written = ContentFiles.WriteIfChanged(FullPath(game, entry), bytes); }
            catch (ContentException e) { throw new ContentException(manifest.ManifestPath, $"{entry.Label}: {e.Message}", e); }
            stamps.Set(entry.Output, key, ContentStamps.Digest(bytes));
            generated.Add(entry.Output);
            progress.WriteLine($"content: {entry.Output} ({generator.Name}) generated, {bytes.Length} bytes{(written ? "" : ", the same as before")}");
        }
        stamps.KeepOnly(manifest.Entries.Select(e => e.Output));
        stamps.Save();
        progress.WriteLine($"content: {generated.Count} generated, {skipped.Count} skipped");
        return new ContentResult(generated, skipped);
    }

    /// <summary>
    /// Every problem the step would stop at, without writing anything: the manifest, each entry's generator and
    /// parameters (each entry is generated in memory). Empty when the step would succeed.
    /// </summary>
    public static IReadOnlyList<ContentException> Problems(string gameDirectory)
    {
        var problems = new List<ContentException>();
        ContentManifest? manifest;
        try { manifest = ContentManifest.Load(Path.GetFullPath(gameDirectory)); }
        catch (ContentException e)
        {
            problems.Add(e);
            return problems;
        }
        foreach (var entry in manifest?.Entries ?? [])
        {
            try
            {
                Generate(manifest!, entry, GeneratorOf(manifest!, entry));
            }
            catch (ContentException e) { problems.Add(e); }
        }
        return problems;
    }

    static IContentGenerator GeneratorOf(ContentManifest manifest, ContentEntry entry) =>
        ContentGenerators.Find(entry.Generator)
            ?? throw new ContentException(manifest.ManifestPath, $"{entry.Label}: no generator named \"{entry.Generator}\" (there are {string.Join(", ", ContentGenerators.All.Select(g => g.Name))})");

    static string FullPath(string game, ContentEntry entry) => Path.Combine(game, entry.Output.Replace('/', Path.DirectorySeparatorChar));

    static byte[] Generate(ContentManifest manifest, ContentEntry entry, IContentGenerator generator)
    {
                try
        {
            var parameters = new ContentParameters(entry.Parameters);
            byte[] bytes = generator.Generate(parameters);
            parameters.RejectUnread();
            return bytes;
        }
        catch (ContentException e)
        {
            throw new ContentException(manifest.ManifestPath, $"{entry.Label}: {e.Problem}", e);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A generator's own fault still names the entry that ran into it.
            throw new ContentException(manifest.ManifestPath, $"{entry.Label}: the generator \"{generator.Name}\" failed: {e.Message}", e);
        }
    }
}
