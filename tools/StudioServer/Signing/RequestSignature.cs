// The request signature shared by the game client and the studio's endpoints: MD5 over the channel,
// the decimal time and the account followed by the signing secret. The secret never leaves this
// class in any text a caller could log.
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Studio.Signing;

/// <summary>Computes and checks request signatures.</summary>
public static class RequestSignature
{
    /// <summary>The signing secret the client ships with unless its settings name another.</summary>
    public const string DefaultSecret = "7e2a91fd0c3b58e6a4d2f71b09c8e53a";

    /// <summary>The signature of one request: MD5 of channelId + decimal dateTime + account + secret.</summary>
    public static string GetSign(string channelId, int dateTime, string account, string secret) =>
        GetMD5(channelId + dateTime.ToString(CultureInfo.InvariantCulture) + account + secret);

    /// <summary>MD5 of the UTF-8 bytes of <paramref name="msg"/> as 32 lowercase hexadecimal digits.</summary>
    public static string GetMD5(string msg) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(msg)));

    /// <summary>Whether <paramref name="sign"/> is the signature of the given fields, compared in constant time.</summary>
    public static bool Verify(string channelId, int dateTime, string account, string secret, string sign)
    {
        var expected = Encoding.ASCII.GetBytes(GetSign(channelId, dateTime, account, secret));
        var given = Encoding.UTF8.GetBytes(sign);
        return CryptographicOperations.FixedTimeEquals(expected, given);
    }
}
