// The signing helpers of the game's requests: the signature of channel, time and account under the
// signing secret, the MD5 digest text and the percent-encoding of query values. The secret is a
// setting (ShellSettings.Secrets); neither it nor a signature's input is ever written to a log.
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Shell.Foundation.Settings;

namespace Shell.Foundation.Http;

/// <summary>Request signatures, MD5 digests and percent-encoding.</summary>
public static class RequestSigning
{
    /// <summary>MD5 of channel id, decimal time and account followed by <paramref name="secret"/>, as lowercase hex.</summary>
    public static string Sign(string channelId, int dateTime, string account, string secret) =>
        MD5Hex((channelId ?? "") + dateTime.ToString(CultureInfo.InvariantCulture) + (account ?? "") + secret);

    /// <summary>The signature under the configured signing secret.</summary>
    public static string Sign(string channelId, int dateTime, string account) =>
        Sign(channelId, dateTime, account, ShellSettings.Secrets.SigningSecret);

    /// <summary>MD5 of the UTF-8 bytes of <paramref name="msg"/> as 32 lowercase hexadecimal digits.</summary>
    public static string MD5Hex(string msg) =>
        Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(msg ?? "")));

    /// <summary>Every UTF-8 byte of <paramref name="str"/>, letters and digits included, as "%" and two lowercase hex digits.</summary>
    public static string PercentEncode(string str)
    {
        var bytes = Encoding.UTF8.GetBytes(str ?? "");
        var text = new StringBuilder(bytes.Length * 3);
        foreach (var b in bytes) text.Append('%').Append(b.ToString("x2", CultureInfo.InvariantCulture));
        return text.ToString();
    }
}
