using System.Security.Cryptography;
using System.Text;
using Microsoft.Extensions.Options;
using RunningSum.Collector.Endpoints;
using RunningSum.Collector.Hosting;

namespace RunningSum.Collector.Security;

/// <summary>
/// Guards the endpoints that read data back: they need header <c>X-Maker-Key</c> equal to the settings'
/// maker key (compared in constant time); without it, 401.
/// </summary>
public sealed class MakerKeyFilter(IOptions<CollectorOptions> options) : IEndpointFilter
{
    /// <summary>The request header that carries the key.</summary>
    public const string HeaderName = "X-Maker-Key";

    private readonly byte[] _key = Encoding.UTF8.GetBytes(options.Value.MakerKey ?? "");

    /// <inheritdoc />
    public async ValueTask<object?> InvokeAsync(EndpointFilterInvocationContext context, EndpointFilterDelegate next)
    {
        var presented = context.HttpContext.Request.Headers[HeaderName].ToString();
        var bytes = Encoding.UTF8.GetBytes(presented);
        // FixedTimeEquals returns at once on a length difference; hashing both first hides the length too.
        if (_key.Length == 0 || !CryptographicOperations.FixedTimeEquals(SHA256.HashData(bytes), SHA256.HashData(_key)))
            return Problems.Unauthorized("a valid X-Maker-Key header is required to read data");
        return await next(context);
    }
}

/// <summary>Adds the maker-key guard to an endpoint or group.</summary>
public static class MakerKeyExtensions
{
    /// <summary>Requires <see cref="MakerKeyFilter.HeaderName"/> on every endpoint of <paramref name="builder"/>.</summary>
    public static TBuilder RequireMakerKey<TBuilder>(this TBuilder builder) where TBuilder : IEndpointConventionBuilder
        => builder.AddEndpointFilter<TBuilder, MakerKeyFilter>();
}
