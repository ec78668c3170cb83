using System.Security.Cryptography;
using System.Text;

namespace Grabline.PublisherService;

/// <summary>
/// Checks the game's request signatures: "HMAC {key id} {token}" (remote config) or "hmac ..." (tracking),
/// where the key id is the MD5 of the secret in lower-case hex and the token the HMAC-SHA256 of the
/// message under the secret, Base64 without its final "=".
/// </summary>
public sealed class RequestSignature
{
    private readonly byte[] key;
    private readonly byte[] keyId;

    public RequestSignature(string secret)
    {
        key = Encoding.ASCII.GetBytes(secret);
        keyId = Encoding.ASCII.GetBytes(Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(secret))));
    }

    public string Token(byte[] message) => Convert.ToBase64String(HMACSHA256.HashData(key, message))[..^1];

    /// <summary>True when <paramref name="authorization"/> is "{scheme} {key id} {token}" for <paramref name="message"/>.</summary>
    public bool Verify(string? authorization, string scheme, byte[] message)
    {
        if (authorization == null)
        {
            return false;
        }
        var parts = authorization.Split(' ');
        if (parts.Length != 3 || !string.Equals(parts[0], scheme, StringComparison.Ordinal))
        {
            return false;
        }
        var expected = Encoding.ASCII.GetBytes(Token(message));
        // Both parts are compared in full, in constant time, so a near miss takes as long as a far one.
        var idOk = CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(parts[1]), keyId);
        var tokenOk = CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(parts[2]), expected);
        return idOk & tokenOk;
    }
}
