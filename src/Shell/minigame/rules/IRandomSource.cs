// The random draws of the board rules, injectable so tests can choose each draw.
namespace MergeTwo;

/// <summary>A source of uniform random integers.</summary>
public interface IRandomSource
{
    /// <summary>A uniform integer from 0 to <paramref name="maxExclusive"/> - 1.</summary>
    int Next(int maxExclusive);
}

/// <summary>The process's shared random generator.</summary>
public sealed class SharedRandomSource : IRandomSource
{
    /// <summary>A uniform integer from 0 to <paramref name="maxExclusive"/> - 1.</summary>
    public int Next(int maxExclusive) => Random.Shared.Next(maxExclusive);
}
