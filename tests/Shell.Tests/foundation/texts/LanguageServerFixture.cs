// One studio server for the language processor tests, serving versions 11 and 12 of the simplified
// Chinese package (12 is current). Each test starts from these packages with no faults and an empty log.
using System.Text;
using Studio;
using Studio.Configuration;

namespace Shell.Tests.Foundation;

public sealed class LanguageServerFixture : IAsyncLifetime
{
    public const string Language = "ChineseSimplified";

    public static string Package(string version) =>
        $"LanguageData = {{\n    version_language = \"{version}\",\n    IDS_GAME_TITLE = \"合成小镇 {version}\",\n}}\nreturn LanguageData\n";

    public StudioServer Server { get; } = new();

    /// <summary>Back to the two served versions, no faults and an empty request log.</summary>
    public void Reset()
    {
        Server.Faults.ClearAll();
        Server.Languages.Put(Language, "11", Encoding.UTF8.GetBytes(Package("11")));
        Server.Languages.Put(Language, "12", Encoding.UTF8.GetBytes(Package("12")));
        Server.Languages.SetCurrent(Language, "12");
        Server.RequestLog.Clear();
    }

    /// <summary>The paths of the language requests so far, in arrival order.</summary>
    public IReadOnlyList<string> LanguageRequests() =>
        Server.RequestLog.Snapshot().Where(r => r.Path.StartsWith("/reg/lang/", StringComparison.Ordinal)).Select(r => r.Path).ToArray();

    public async Task InitializeAsync() => await Server.StartAsync(new StudioServerOptions { Config = new StudioConfig() });

    public async Task DisposeAsync() => await Server.DisposeAsync();
}
