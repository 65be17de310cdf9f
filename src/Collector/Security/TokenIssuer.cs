using System.Security.Cryptography;
using System.Text;
using RunningSum.Collector.Hosting;

namespace RunningSum.Collector.Security;

/// <summary>
/// Issues and checks installation tokens without a token table: a token is base64url of the installation
/// id's 16 bytes followed by HMAC-SHA256(secret, id). The id part lets a refusal tell a forged token (401)
/// from a genuine token of another installation (403).
/// </summary>
public sealed class TokenIssuer
{
    private const int IdBytes = 16;
    private const int MacBytes = 32;

    /// <summary>Characters of a token: base64url of 48 bytes.</summary>
    public const int TokenLength = 64;

    private readonly byte[] _secret;

    /// <param name="secret">The collector's secret; never logged or returned.</param>
    public TokenIssuer(byte[] secret) => _secret = secret;

    /// <summary>The token for <paramref name="installationId"/> (a canonical UUID, any case).</summary>
    public string Issue(string installationId)
    {
        var id = Guid.ParseExact(installationId, "D");
        Span<byte> token = stackalloc byte[IdBytes + MacBytes];
        id.TryWriteBytes(token[..IdBytes], bigEndian: true, out _);
        Mac(id, token[IdBytes..]);
        return DataFolder.Base64Url(token);
    }

    /// <summary>
    /// Checks <paramref name="token"/>; on success <paramref name="installationId"/> is the lower-case id it was
    /// issued for. The MAC is compared in constant time.
    /// </summary>
    public bool TryVerify(string? token, out string installationId)
    {
        installationId = "";
        if (token is null || token.Length != TokenLength)
            return false;
        Span<byte> bytes = stackalloc byte[IdBytes + MacBytes];
        if (!TryDecodeBase64Url(token, bytes))
            return false;
        var id = new Guid(bytes[..IdBytes], bigEndian: true);
        Span<byte> expected = stackalloc byte[MacBytes];
        Mac(id, expected);
        if (!CryptographicOperations.FixedTimeEquals(expected, bytes[IdBytes..]))
            return false;
        installationId = id.ToString("D");
        return true;
    }

    private void Mac(Guid id, Span<byte> destination)
    {
        Span<byte> text = stackalloc byte[36];
        Encoding.ASCII.GetBytes(id.ToString("D"), text);
        HMACSHA256.HashData(_secret, text, destination);
    }

    private static bool TryDecodeBase64Url(string token, Span<byte> destination)
    {
        Span<char> padded = stackalloc char[TokenLength];
        for (var i = 0; i < token.Length; i++)
        {
            var c = token[i];
            if (!(char.IsAsciiLetterOrDigit(c) || c == '-' || c == '_'))
                return false;
            padded[i] = c == '-' ? '+' : c == '_' ? '/' : c;
        }
        return Convert.TryFromBase64Chars(padded, destination, out var written) && written == destination.Length;
    }
}
