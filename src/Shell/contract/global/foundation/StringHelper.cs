// Concatenation of a few parts through the per-thread cached builder, for paths, URLs and log lines.
// Numbers are written in plain decimal whatever the machine's culture.
using System.Globalization;
using System.Text;
using Game.Logic;

/// <summary>Concatenation without a new builder per call.</summary>
public static class StringHelper
{
    /// <summary>The parts joined in order.</summary>
    public static string Merge(string? a, string? b) =>
        StringBuilderCache.GetStringAndRelease(StringBuilderCache.Acquire().Append(a).Append(b));

    /// <summary>The parts joined in order.</summary>
    public static string Merge(string? a, string? b, string? c) =>
        StringBuilderCache.GetStringAndRelease(StringBuilderCache.Acquire().Append(a).Append(b).Append(c));

    /// <summary>The parts joined in order.</summary>
    public static string Merge(string? a, string? b, int c) =>
        StringBuilderCache.GetStringAndRelease(AppendNumber(StringBuilderCache.Acquire().Append(a).Append(b), c));

    /// <summary>The parts joined in order.</summary>
    public static string Merge(string? a, string? b, string? c, string? d) =>
        StringBuilderCache.GetStringAndRelease(StringBuilderCache.Acquire().Append(a).Append(b).Append(c).Append(d));

    /// <summary>The parts joined in order.</summary>
    public static string Merge(string? a, string? b, long c, string? d) =>
        StringBuilderCache.GetStringAndRelease(AppendNumber(StringBuilderCache.Acquire().Append(a).Append(b), c).Append(d));

    /// <summary>The parts joined in order.</summary>
    public static string Merge(string? a, string? b, string? c, string? d, long e) =>
        StringBuilderCache.GetStringAndRelease(AppendNumber(StringBuilderCache.Acquire().Append(a).Append(b).Append(c).Append(d), e));

    /// <summary>The parts joined in order.</summary>
    public static string Merge(string? a, string? b, long c, string? d, string? e) =>
        StringBuilderCache.GetStringAndRelease(AppendNumber(StringBuilderCache.Acquire().Append(a).Append(b), c).Append(d).Append(e));

    /// <summary>The parts joined in order.</summary>
    public static string Merge(string? a, string? b, string? c, string? d, string? e) =>
        StringBuilderCache.GetStringAndRelease(StringBuilderCache.Acquire().Append(a).Append(b).Append(c).Append(d).Append(e));

    private static StringBuilder AppendNumber(StringBuilder builder, long value)
    {
        Span<char> digits = stackalloc char[20];
        value.TryFormat(digits, out var written, default, CultureInfo.InvariantCulture);
        return builder.Append(digits[..written]);
    }
}
