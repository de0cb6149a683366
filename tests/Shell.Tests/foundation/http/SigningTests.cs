// Signatures and digests checked against an independent MD5 (Python's hashlib), and the
// percent-encoding of every UTF-8 byte.
using System.Diagnostics;
using Formats.Settings;
using Shell.Foundation.Http;
using Shell.Foundation.Settings;
using Shell.Tests.Startup;
using HttpClient = Shell.Startup.HttpClient;

namespace Shell.Tests.Foundation;

public class SigningTests : StartupTestBase
{
    private static string PythonMd5(string text)
    {
        var start = new ProcessStartInfo("python3") { RedirectStandardOutput = true, UseShellExecute = false };
        start.ArgumentList.Add("-c");
        start.ArgumentList.Add("import hashlib,sys; sys.stdout.write(hashlib.md5(sys.argv[1].encode('utf-8')).hexdigest())");
        start.ArgumentList.Add(text);
        using var python = Process.Start(start)!;
        var digest = python.StandardOutput.ReadToEnd();
        python.WaitForExit();
        Assert.Equal(0, python.ExitCode);
        return digest;
    }

    [Theory]
    [InlineData("")]
    [InlineData("abc")]
    [InlineData("萌趣小镇 ✓ 🎮")]
    [InlineData("line\nbreak\ttab")]
    public void Digests_match_an_independent_md5(string text)
    {
        Assert.Equal(PythonMd5(text), new HttpClient().GetMD5(text));
        Assert.Equal(PythonMd5(text), new HttpBytesClient().GetMD5(text));
    }

    [Theory]
    [InlineData("109", 1700000000, "player_01")]
    [InlineData("888", -5, "玩家")]
    [InlineData("", 0, "")]
    public void Signatures_cover_channel_time_account_and_the_configured_secret(string channel, int time, string account)
    {
        Assert.Equal(PythonMd5(channel + time + account + ShellSecrets.Defaults.SigningSecret), new HttpClient().GetSign(channel, time, account));

        UseResourceFolder();
        const string other = "ffeeddccbbaa99887766554433221100";
        ShellSettings.AddOverride("signing_secret", other);
        Assert.Equal(PythonMd5(channel + time + account + other), new HttpBytesClient().GetSign(channel, time, account));
    }

    [Theory]
    [InlineData("abc", "%61%62%63")]
    [InlineData("\n", "%0a")]
    [InlineData("é", "%c3%a9")]
    [InlineData("中", "%e4%b8%ad")]
    [InlineData("a b&=", "%61%20%62%26%3d")]
    [InlineData("", "")]
    public void Url_encoding_escapes_every_utf8_byte_in_lowercase(string text, string encoded)
    {
        Assert.Equal(encoded, new HttpClient().UrlEncode(text));
        Assert.Equal(encoded, new HttpBytesClient().UrlEncode(text));
    }
}
