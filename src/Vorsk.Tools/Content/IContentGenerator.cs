namespace Vorsk.Tools.Content;

/// <summary>
/// A content generator: makes one file's bytes from its parameters, the same bytes for the same parameters every
/// time. <see cref="Version"/> is part of what decides whether an output is up to date, so a change to what a
/// generator makes must raise it; otherwise games keep the file the old code made.
/// </summary>
public interface IContentGenerator
{
    /// <summary>The name entries of "content.json" give in "generator".</summary>
    string Name { get; }

    /// <summary>Raised whenever the generator's output for the same parameters changes.</summary>
    int Version { get; }

    /// <summary>What the generator makes, for the listing of <c>vorsk content --list</c>.</summary>
    string Description { get; }

    /// <summary>The output file's bytes. Bad parameters are a <see cref="ContentException"/> from <paramref name="parameters"/>.</summary>
    byte[] Generate(ContentParameters parameters);
}
