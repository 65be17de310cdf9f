using System.Security.Cryptography;
using System.Text;
using Microsoft.Extensions.Options;
using RunningSum.Collector.Hosting;
using RunningSum.Collector.Security;

namespace RunningSum.Collector.Dashboard;

/// <summary>
/// Who may see the dashboard: a request with the maker key in <c>X-Maker-Key</c>, or a browser holding the
/// session cookie that the login form sets. The cookie holds an HMAC of a fixed label under the maker key, not
/// the key, so the key never travels in a URL or sits in the browser; it is HttpOnly and SameSite=Strict.
/// Changing the maker key ends every session.
/// </summary>
public sealed class DashboardAuth(IOptions<CollectorOptions> options)
{
    /// <summary>The session cookie's name.</summary>
    public const string CookieName = "rs_dashboard";

    private readonly byte[] _key = Encoding.UTF8.GetBytes(options.Value.MakerKey ?? "");

    /// <summary>True when the request carries the maker key or a valid session cookie.</summary>
    public bool IsAllowed(HttpRequest request)
    {
        if (_key.Length == 0)
            return false;
        var header = request.Headers[MakerKeyFilter.HeaderName].ToString();
        if (header.Length > 0)
            return KeyMatches(header);
        var cookie = request.Cookies[CookieName];
        return cookie is not null && CryptographicOperations.FixedTimeEquals(SHA256.HashData(Encoding.ASCII.GetBytes(cookie)), SHA256.HashData(Encoding.ASCII.GetBytes(SessionValue())));
    }

    /// <summary>True when <paramref name="presented"/> is the maker key (constant time).</summary>
    public bool KeyMatches(string presented) =>
        _key.Length > 0 && CryptographicOperations.FixedTimeEquals(SHA256.HashData(Encoding.UTF8.GetBytes(presented)), SHA256.HashData(_key));

    /// <summary>The cookie value of a signed-in browser.</summary>
    public string SessionValue() =>
        Convert.ToBase64String(HMACSHA256.HashData(_key, "RunningSum dashboard session v1"u8)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
