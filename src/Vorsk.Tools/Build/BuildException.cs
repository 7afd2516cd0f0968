namespace Vorsk.Tools.Build;

/// <summary>A build failure caused by one input file; the message reads "file: what is wrong".</summary>
public sealed class BuildException : Exception
{
    public BuildException(string filePath, string problem, Exception? inner = null)
        : base($"{filePath}: {problem}", inner)
    {
        FilePath = filePath;
        Problem = problem;
    }

    /// <summary>Full path of the offending file or folder.</summary>
    public string FilePath { get; }

    /// <summary>What is wrong with it, without the path.</summary>
    public string Problem { get; }
}
