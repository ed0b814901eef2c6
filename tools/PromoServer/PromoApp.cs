using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using KnockoutColumn.Wire;
using Microsoft.AspNetCore.HttpOverrides;
using KnockoutColumn.PromoServer.Scores;

namespace KnockoutColumn.PromoServer;

/// <summary>The running server: its addresses and its store. Disposing stops it.</summary>
public sealed class RunningPromoServer(WebApplication app, PromoStore store, IReadOnlyList<Uri> addresses, VerificationQueue? verification) : IAsyncDisposable
{
    public IReadOnlyList<Uri> Addresses { get; } = addresses;
    public Uri BaseAddress => Addresses[0];
    public PromoStore Store { get; } = store;
    public Task WaitForShutdownAsync() => app.WaitForShutdownAsync();

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
        verification?.Dispose();
    }
}

public static class PromoApp
{
    public const string PATH = "/zorbak/pcoder.php";
    private const string POLICY = "per-client";

    /// <summary>The hash the game sends: MD5 of the secret's UTF-8 bytes, 32 lower-case hex digits.</summary>
    public static string HashOf(string secret) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(secret)));

    /// <summary>
    /// Starts the server on the settings' addresses with <paramref name="store"/> (already initialized).
    /// Throws <see cref="ArgumentException"/> for settings it cannot serve with. Without a
    /// <paramref name="verifier"/> the leaderboards can be read but take no submissions.
    /// </summary>
    public static async Task<RunningPromoServer> StartAsync(PromoSettings settings, PromoStore store, TextWriter? log = null,
        IReplayVerifier? verifier = null, TimeProvider? clock = null)
    {
        if (settings.Secret.Length == 0) throw new ArgumentException("The promo secret is not set.");
        bool haveCert = settings.Cert != null && settings.CertKey != null;
        var listen = PromoSettings.ParseUrls(settings.Urls, haveCert, out var error) ?? throw new ArgumentException(error);
        X509Certificate2? cert = null;
        if (listen.Any(l => l.Https))
        {
            try { cert = X509Certificate2.CreateFromPemFile(settings.Cert!, settings.CertKey); }
            catch (Exception e) when (e is CryptographicException or IOException or UnauthorizedAccessException)
            {
                throw new ArgumentException($"Cannot load the certificate {settings.Cert}: {e.Message}");
            }
        }

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [], ContentRootPath = AppContext.BaseDirectory });
        // Request logging would write the query, and the hash in it is the server's bearer token.
        builder.Logging.ClearProviders();
        builder.Logging.AddProvider(new LineLoggerProvider(log ?? Console.Error));
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            foreach (var l in listen)
            {
                void Configure(Microsoft.AspNetCore.Server.Kestrel.Core.ListenOptions o)
                {
                    if (l.Https) o.UseHttps(cert!);
                }
                if (l.Address == null) k.ListenLocalhost(l.Port, Configure);
                else k.Listen(l.Address, l.Port, Configure);
            }
        });
        builder.Services.AddRateLimiter(o =>
        {
            o.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            o.OnRejected = (ctx, token) =>
            {
                if (ctx.Lease.TryGetMetadata(MetadataName.RetryAfter, out var after))
                    ctx.HttpContext.Response.Headers.RetryAfter = ((int)Math.Ceiling(after.TotalSeconds)).ToString(System.Globalization.CultureInfo.InvariantCulture);
                // The leaderboard API answers JSON with a reason everywhere, also here; the promo path keeps its empty 429.
                if (ctx.HttpContext.Request.Path.StartsWithSegments("/api", StringComparison.Ordinal))
                    return new ValueTask(ctx.HttpContext.Response.WriteAsJsonAsync(new ReplyBody("refused", WorldScores.Reasons.RATE_LIMITED,
                        $"more than {settings.ScoreRateLimit} requests from this address in {settings.RateWindow.TotalSeconds:0} s"), ScoreJson.Default.ReplyBody, cancellationToken: token));
                return ValueTask.CompletedTask;
            };
            o.AddPolicy(POLICY, ctx => RateLimitPartition.GetFixedWindowLimiter(ClientKey(ctx.Connection.RemoteIpAddress), _ => new FixedWindowRateLimiterOptions
            {
                PermitLimit = settings.RateLimit,
                Window = settings.RateWindow,
                QueueLimit = 0,
                AutoReplenishment = true,
            }));
            o.AddPolicy(ScoreApi.POLICY, ctx => RateLimitPartition.GetFixedWindowLimiter(ClientKey(ctx.Connection.RemoteIpAddress), _ => new FixedWindowRateLimiterOptions
            {
                PermitLimit = settings.ScoreRateLimit,
                Window = settings.RateWindow,
                QueueLimit = 0,
                AutoReplenishment = true,
            }));
        });

        var app = builder.Build();
        // Only loopback peers are believed (the defaults of the known proxies), and only the last hop.
        if (settings.TrustProxy) app.UseForwardedHeaders(new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor, ForwardLimit = 1 });
        app.UseRateLimiter();
        var expected = Encoding.ASCII.GetBytes(HashOf(settings.Secret));
        var logger = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("PromoServer");
        app.MapGet(PATH, async (HttpContext ctx) =>
        {
            var query = ctx.Request.Query;
            var hash = query["hash"];
            if (hash.Count != 1 || !HashMatches(hash[0], expected)) return Results.StatusCode(StatusCodes.Status403Forbidden);
            var codeValues = query["code"];
            if (codeValues.Count != 1) return Results.BadRequest();
            // Optional: the client's id of this redemption, so a repeat after a lost answer is answered alike.
            var requestValues = query["request"];
            if (requestValues.Count > 1 || (requestValues.Count == 1 && !PromoStore.IsRequestId(requestValues[0]))) return Results.BadRequest();
            var request = requestValues.Count == 1 ? requestValues[0] : null;
            var code = PromoCode.Normalize(codeValues[0]);
            if (code == null) return Reply(PromoPrize.INVALID_CODE);
            try
            {
                // Not cancelled with the request: once started, a redemption commits whole or not at all.
                var prize = await store.RedeemAsync(code, ClientKey(ctx.Connection.RemoteIpAddress), request, CancellationToken.None);
                return Reply(prize ?? PromoPrize.INVALID_CODE);
            }
            catch (Exception e) when (e is System.Data.Common.DbException or TimeoutException or InvalidOperationException)
            {
                logger.LogError("Redemption failed: {Message}", e.Message);
                return Results.StatusCode(StatusCodes.Status503ServiceUnavailable);
            }
        }).RequireRateLimiting(POLICY);

        var verification = verifier == null ? null
            : new VerificationQueue(verifier, settings.VerifyConcurrency, 4 * settings.VerifyConcurrency, settings.VerifyTime, settings.VerifyMemoryBytes);
        ScoreApi.Map(app, settings, store, verification, clock ?? TimeProvider.System);

        await app.StartAsync();
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!
            .Addresses.Select(a => new Uri(a)).ToList();
        return new RunningPromoServer(app, store, addresses, verification);
    }

    private static IResult Reply(string body) => Results.Text(body, "text/plain; charset=utf-8");

    /// <summary>
    /// Accepts the hash in either letter case: 'A' (65) plus 32 is 'a' (97). The comparison takes
    /// the same time wherever the first difference lies, so timing does not show how much of a
    /// guess was right.
    /// </summary>
    private static bool HashMatches(string? given, byte[] expected)
    {
        if (given == null || given.Length != expected.Length) return false;
        Span<byte> bytes = stackalloc byte[expected.Length];
        for (int i = 0; i < given.Length; i++)
        {
            char c = given[i];
            // Without this check the cast to byte would drop the high bits, and U+0161 would pass
            // as 0x61, the letter 'a'.
            if (c > 0x7f) return false;
            bytes[i] = (byte)(c is >= 'A' and <= 'F' ? c + 32 : c);
        }
        return CryptographicOperations.FixedTimeEquals(bytes, expected);
    }

    /// <summary>
    /// The rate-limit partition of a client: its IPv4 address, or the /64 network of an IPv6 one (one
    /// household or host usually holds a whole /64, so single addresses would be free to rotate).
    /// </summary>
    public static string ClientKey(IPAddress? address)
    {
        if (address == null) return "unknown";
        // Must come before the family check. The first eight bytes of a mapped IPv4 address are
        // zero, so clearing the rest would put such clients into one shared partition.
        if (address.IsIPv4MappedToIPv6) address = address.MapToIPv4();
        if (address.AddressFamily != AddressFamily.InterNetworkV6 || IPAddress.IsLoopback(address)) return address.ToString();
        var b = address.GetAddressBytes();
        // Clears the last 8 of the 16 bytes, the half that varies within a /64.
        Array.Clear(b, 8, 8);
        return new IPAddress(b) + "/64";
    }
}
