// The URL of one attempt. Every attempt keeps the scheme it was given: a retry never falls back
// from https to plain http, which would send the request and its answer readable on the way. The
// cache-busting numbers come from the running engine's random source, so a test that seeds it knows
// them; without an engine a source of this process serves.
using System.Globalization;
using Engine.Core;

namespace Shell.Foundation.Http;

/// <summary>Builds the URL of each attempt.</summary>
internal static class AttemptUrl
{
    // Main thread only, like every caller.
    private static readonly Random fallback = new();

    /// <summary>A fresh cache-busting value from 0 to 999.</summary>
    public static int CacheBustingValue() => (Runtime.Current?.Random ?? fallback).Next(0, 1000);

    /// <summary>The record's URL, with "?randow=" and a value from 0 to 999 when cache-busting is on.</summary>
    public static string For(string path, bool useRandom) =>
        useRandom ? path + "?randow=" + CacheBustingValue().ToString(CultureInfo.InvariantCulture) : path;
}
