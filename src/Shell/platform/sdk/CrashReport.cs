// One crash report: when, which build and channel, which player, what failed and where, and how often
// the same failure (same kind, same stack) has happened this run. Written as a small JSON file, one
// per distinct crash, so a report is whole or absent.
using System.Text.Json;

namespace Shell.Platform.Sdk;

/// <summary>The contents of one crash report.</summary>
public sealed record CrashReport(
    DateTime TimeUtc,
    string Source,
    string AppId,
    string Version,
    string BuildVersion,
    string Channel,
    string UserId,
    string Message,
    string Stack,
    int Count = 1,
    DateTime? LastTimeUtc = null)
{
    /// <summary>Where the failure came from: a logged behaviour exception.</summary>
    public const string FromMainThread = "main-thread";
    /// <summary>A task whose exception nobody observed.</summary>
    public const string FromTask = "task";
    /// <summary>An exception that ends the process.</summary>
    public const string FromProcess = "process";
    /// <summary>A Lua error.</summary>
    public const string FromLua = "lua";

    /// <summary>The report as indented JSON with fixed key names.</summary>
    public string ToJson()
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("time", TimeUtc.ToString("O", System.Globalization.CultureInfo.InvariantCulture));
            w.WriteString("source", Source);
            w.WriteString("appId", AppId);
            w.WriteString("version", Version);
            w.WriteString("buildVersion", BuildVersion);
            w.WriteString("channel", Channel);
            w.WriteString("userId", UserId);
            w.WriteString("message", Message);
            w.WriteString("stack", Stack);
            w.WriteNumber("count", Count);
            w.WriteString("lastTime", (LastTimeUtc ?? TimeUtc).ToString("O", System.Globalization.CultureInfo.InvariantCulture));
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(stream.ToArray());
    }

    /// <summary>Reads a report written by <see cref="ToJson"/>.</summary>
    public static CrashReport FromJson(string json)
    {
        using var doc = JsonDocument.Parse(json);
        var r = doc.RootElement;
        string S(string key) => r.TryGetProperty(key, out var v) ? v.GetString() ?? "" : "";
        DateTime Time(string key) => DateTime.Parse(S(key), System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.RoundtripKind);
        var count = r.TryGetProperty("count", out var c) && c.TryGetInt32(out var n) ? n : 1;
        return new CrashReport(Time("time"), S("source"), S("appId"), S("version"), S("buildVersion"), S("channel"), S("userId"),
            S("message"), S("stack"), count, r.TryGetProperty("lastTime", out _) ? Time("lastTime") : null);
    }
}
