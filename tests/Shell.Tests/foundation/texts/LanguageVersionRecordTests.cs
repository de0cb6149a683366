// The remote record of language package versions comes from the server: whatever it holds, a lookup
// answers with a version or with none, and never throws into the download's retry loop.
using System.Text.Json;
using Shell.Foundation.Texts.Language;

namespace Shell.Tests.Foundation;

public class LanguageVersionRecordTests
{
    [Theory]
    [InlineData("""{"ChineseSimplified":"12"}""", true, "12")]
    [InlineData("""{"ChineseSimplified":12.50}""", true, "12.50")]
    [InlineData("""{"ChineseSimplified":"\ud800"}""", false, "")]
    [InlineData("""{"English":"3"}""", false, "")]
    [InlineData("""["ChineseSimplified"]""", false, "")]
    public void A_lookup_answers_a_version_or_none(string json, bool found, string expected)
    {
        using var document = JsonDocument.Parse(json);
        Assert.Equal(found, LanguageVersionRecord.TryGetVersion(document.RootElement, "ChineseSimplified", out var version));
        Assert.Equal(expected, version);
    }
}
