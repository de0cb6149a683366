// The URL of one attempt. Every attempt keeps the scheme it was given: a retry never falls back
// from https to plain http, which would send the request and its answer readable on the way.
using System.Globalization;

namespace Shell.Startup;

/// <summary>Builds the URL of each attempt.</summary>
internal static class AttemptUrl
{
    /// <summary>The record's URL, with "?randow=" and a value from 0 to 999 when cache-busting is on.</summary>
    public static string For(string path, bool useRandom) =>
        useRandom ? path + "?randow=" + Random.Shared.Next(0, 1000).ToString(CultureInfo.InvariantCulture) : path;
}
