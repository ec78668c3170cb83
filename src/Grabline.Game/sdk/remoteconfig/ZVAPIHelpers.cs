using System.Security.Cryptography;
using System.Text;

namespace Grabline.Game.Sdk.RemoteConfig;

/// <summary>
/// Signs requests to the publisher's service. The key id is the MD5 of the secret; the token is an
/// HMAC-SHA256 of the message under the secret, in Base64 without its final "=".
/// </summary>
public static class ZVAPIHelpers
{
    private static string Secret => ZVAPISettings.settings.signingSecret ?? "";

    /// <summary>HMAC-SHA256 of <paramref name="message"/>'s ASCII bytes, 43 Base64 characters.</summary>
    public static string CreateToken(string message) => CreateToken(Encoding.ASCII.GetBytes(message ?? ""));

    /// <summary>The same token over bytes already encoded (a request body exactly as it is sent).</summary>
    public static string CreateToken(byte[] message)
    {
        var digest = HMACSHA256.HashData(Encoding.ASCII.GetBytes(Secret), message);
        var text = Convert.ToBase64String(digest);
        return text[..^1];
    }

    /// <summary>MD5 of the secret's UTF-8 bytes, as 32 lower-case hexadecimal digits.</summary>
    public static string GetBitString() => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(Secret)));
}
