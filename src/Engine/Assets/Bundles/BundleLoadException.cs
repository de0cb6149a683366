// The one error a bundle load raises: the file (or stream) is named, and nothing was created.
namespace Engine.Assets.Bundles;

/// <summary>A bundle could not be loaded; the message names its source and what was wrong.</summary>
public sealed class BundleLoadException : Exception
{
    /// <summary>Creates the error for a bundle source.</summary>
    public BundleLoadException(string source, string problem, Exception? inner = null)
        : base($"Bundle '{source}' cannot be loaded: {problem}", inner)
    {
        Source = source;
        Problem = problem;
    }

    /// <summary>The file path or stream name of the bundle.</summary>
    public new string Source { get; }

    /// <summary>What was wrong, without the source.</summary>
    public string Problem { get; }
}
