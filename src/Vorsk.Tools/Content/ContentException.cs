namespace Vorsk.Tools.Content;

/// <summary>A content entry that cannot be generated; the message reads "file: what is wrong" and names the entry.</summary>
public sealed class ContentException : Exception
{
    /// <summary>A problem found by a generator or its parameters, before the step adds which file and entry it is.</summary>
    public ContentException(string problem, Exception? inner = null) : base(problem, inner) => Problem = problem;

    public ContentException(string filePath, string problem, Exception? inner = null) : base($"{filePath}: {problem}", inner)
    {
        FilePath = filePath;
        Problem = problem;
    }

    /// <summary>Full path of the offending file (the content manifest, or an output that cannot be written); null until known.</summary>
    public string? FilePath { get; }

    /// <summary>What is wrong, without the path.</summary>
    public string Problem { get; }
}
