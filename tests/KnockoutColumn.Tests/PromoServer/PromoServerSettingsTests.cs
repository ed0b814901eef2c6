/*
 * Covers how the promo server is configured and started: the settings it refuses, which source
 * wins when several give one, what it prints while running, and how it serves over HTTPS or behind
 * a proxy. Refusals go through PromoCli.RunAsync, as a user would meet them, and show as exit code
 * 2 with a message. Tests that need a live server either run that command until a token is
 * cancelled or start PromoApp directly on a store they have filled. Each test case has a folder of
 * its own, deleted in Dispose.
 */
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using KnockoutColumn.PromoServer;

namespace KnockoutColumn.Tests.PromoServer;

public sealed class PromoServerSettingsTests : IDisposable
{
    private readonly TempFolder folder = new("kc-promo-settings-");

    public void Dispose()
    {
        // Idle pooled connections would still hold codes.db open and keep Windows from deleting
        // the folder.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        folder.Dispose();
    }

    /// <summary>
    /// Variables come from the dictionary alone, and a name that is not in it reads as unset, so
    /// the real environment of the machine has no influence.
    /// </summary>
    private static async Task<(int Exit, string Out, string Err)> RunAsync(string[] args, Dictionary<string, string>? environment = null)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int exit = await PromoCli.RunAsync(args, output, error, n => environment?.GetValueOrDefault(n));
        return (exit, output.ToString(), error.ToString());
    }

    [Fact]
    public async Task Without_a_secret_the_server_refuses_to_start_with_one_line_and_touches_no_database()
    {
        // Arguments without a command word such as add or list mean: run the server.
        var (exit, output, error) = await RunAsync(["--sqlite", folder.File("codes.db")]);

        Assert.Equal(2, exit);
        Assert.Equal("", output);
        Assert.Equal("The promo secret is not set: give it in PROMOSERVER_SECRET, the \"secret\" of a --settings file, or --secret.", error.TrimEnd('\n'));
        // Opening the store would create the file, so its absence shows that the settings are
        // checked first.
        Assert.False(File.Exists(folder.File("codes.db")));
    }

    /// <summary>
    /// The wildcard addresses take in the whole network and so count as off loopback. The name
    /// localhost covers an IPv4 and an IPv6 address, and port 0 could give each a different port,
    /// hence the demand for a fixed one.
    /// </summary>
    [Theory]
    [InlineData("http://0.0.0.0:5080", "plain HTTP is served on loopback only")]
    [InlineData("http://*:5080", "plain HTTP is served on loopback only")]
    [InlineData("http://[::]:5080", "plain HTTP is served on loopback only")]
    [InlineData("http://192.0.2.1:5080", "plain HTTP is served on loopback only")]
    [InlineData("https://0.0.0.0:5443", "HTTPS needs --cert FILE and --cert-key FILE")]
    [InlineData("http://example.com:5080", "listen on an IP address")]
    [InlineData("ftp://127.0.0.1:21", "is not a listen address")]
    [InlineData("http://127.0.0.1:5080/promo", "is not a listen address")]
    [InlineData("http://localhost:0", "localhost needs a fixed port")]
    public async Task Plain_HTTP_off_loopback_and_addresses_it_cannot_serve_are_refused(string url, string refusal)
    {
        // The secret is supplied so that the refusal is about the address and not about a missing
        // secret.
        var (exit, _, error) = await RunAsync(["--sqlite", folder.File("codes.db"), "--urls", url], new() { ["PROMOSERVER_SECRET"] = "k4n0ck" });
        Assert.Equal(2, exit);
        Assert.Contains(refusal, error);
    }

    /// <summary>
    /// NaN makes each ordered comparison false, so a check that only looks for values too low or
    /// too high would let it through. The upper end, 86400, is itself allowed, which makes 86401
    /// the first whole number refused.
    /// </summary>
    [Theory]
    [InlineData("NaN")]
    [InlineData("nan")]
    [InlineData("Infinity")]
    [InlineData("-Infinity")]
    [InlineData("\u221E")]
    [InlineData("0")]
    [InlineData("86401")]
    public async Task A_rate_window_that_is_not_a_finite_number_of_seconds_in_range_is_refused_with_one_line(string value)
    {
        var line = $"rate-window \"{value}\" is not a number of seconds above 0 and up to 86400.";
        var env = new Dictionary<string, string> { ["PROMOSERVER_SECRET"] = "k4n0ck" };
        var (exit, output, error) = await RunAsync(["--sqlite", folder.File("codes.db"), "--rate-window", value], env);
        Assert.Equal((2, "", line), (exit, output, error.Split('\n')[0]));

        // The same value again, now from the environment: the message must name the setting the
        // same way whichever source it came from.
        env["PROMOSERVER_RATE_WINDOW"] = value;
        (exit, _, error) = await RunAsync(["--sqlite", folder.File("codes.db")], env);
        Assert.Equal((2, line), (exit, error.Split('\n')[0]));
        Assert.False(File.Exists(folder.File("codes.db")));
    }

    [Fact]
    public void A_setting_comes_from_the_command_line_then_the_environment_then_the_settings_file()
    {
        var file = folder.File("promo.json");
        File.WriteAllText(file, """{ "secret": "fromfile", "sqlite": "file.db", "rate-limit": 7, "rate-window": 2.5, "trust-proxy": true }""");
        var env = new Dictionary<string, string> { ["PROMOSERVER_SECRET"] = "fromenv", ["PROMOSERVER_RATE_LIMIT"] = "8" };

        // The rate limit is in all three sources and the command line's 9 wins; the secret is in
        // two and the environment wins; the database and the window are only in the file.
        var s = PromoSettings.Read(["--settings", file, "--rate-limit", "9"], n => env.GetValueOrDefault(n), out var rest, out var error)!;
        // On success the error is empty, and rest, which takes the arguments that are not
        // settings, has nothing in it.
        Assert.Equal(("", 0), (error, rest.Count));
        Assert.Equal(("fromenv", "file.db", 9, TimeSpan.FromSeconds(2.5)), (s.Secret, s.Sqlite, s.RateLimit, s.RateWindow));
        // No source gives an address, so this is the default.
        Assert.Equal(["http://127.0.0.1:5080"], s.Urls);
        Assert.True(s.TrustProxy);

        // A misspelled name has to stop the start, or the setting it was meant for would be left
        // out without a word.
        File.WriteAllText(file, """{ "secrte": "typo" }""");
        Assert.Null(PromoSettings.Read(["--settings", file], _ => null, out _, out error));
        Assert.Contains("unknown setting \"secrte\"", error);
    }

    [Fact]
    public async Task A_running_server_never_writes_the_secret_or_the_hash()
    {
        const string secret = "zq9x2m";
        var hash = PromoApp.HashOf(secret);
        var db = folder.File("codes.db");
        Assert.Equal(0, (await RunAsync(["add", "ABCD-EFGH-IJKL-MNOP", "500", "--sqlite", db])).Exit);

        var output = new LineSignal();
        var error = new StringWriter();
        using var stop = new CancellationTokenSource();
        // Not awaited here: the command keeps serving until the token is cancelled further down.
        var run = PromoCli.RunAsync(["--sqlite", db, "--urls", "http://127.0.0.1:0"], output, error,
            n => n == "PROMOSERVER_SECRET" ? secret : null, stop.Token);
        var started = await output.FirstLine.WaitAsync(TimeSpan.FromSeconds(30));
        // The address is the fourth word of the first line, with a comma after it. Port 0 was
        // asked for, so this line is where the test learns the real port.
        var url = started.Split(' ')[3].TrimEnd(',');
        Assert.EndsWith(PromoApp.PATH, url);

        using (var http = new HttpClient())
        {
            Assert.Equal("500", await http.GetStringAsync($"{url}?code=ABCD-EFGH-IJKL-MNOP&hash={hash}"));
            // Sends the secret itself as the hash, so that the check below covers a refused
            // request as well as an answered one.
            Assert.Equal(HttpStatusCode.Forbidden, (await http.GetAsync($"{url}?code=ABCD-EFGH-IJKL-MNOP&hash={secret}")).StatusCode);
        }
        stop.Cancel();
        // Cancelling is a normal stop with exit code 0. Waiting for it also means that the output
        // is complete before it is searched.
        Assert.Equal(0, await run.WaitAsync(TimeSpan.FromSeconds(30)));

        var written = output.ToString() + error;
        Assert.DoesNotContain(secret, written);
        Assert.DoesNotContain(hash, written);
    }

    [Fact]
    public async Task With_a_certificate_the_server_answers_over_HTTPS()
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var san = new SubjectAlternativeNameBuilder();
        san.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(san.Build());
        using var cert = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        File.WriteAllText(folder.File("cert.pem"), cert.ExportCertificatePem());
        File.WriteAllText(folder.File("key.pem"), key.ExportPkcs8PrivateKeyPem());

        // Declared before the server, so it is disposed after it: await using unwinds in reverse
        // order.
        await using var store = new SqliteStore(folder.File("codes.db"));
        await store.InitializeAsync();
        await store.AddAsync("ABCD-EFGH-IJKL-MNOP", "0%4", 1);
        var settings = new PromoSettings { Secret = "k4n0ck", Urls = ["https://127.0.0.1:0"], Cert = folder.File("cert.pem"), CertKey = folder.File("key.pem") };
        await using var server = await PromoApp.StartAsync(settings, store, TextWriter.Null);
        Assert.Equal("https", server.BaseAddress.Scheme);

        var thumbprint = cert.Thumbprint;
        // A self-signed certificate fails the usual chain check, so the client accepts this one by
        // its thumbprint and no other. A null certificate does not match either.
        using var http = new HttpClient(new HttpClientHandler { ServerCertificateCustomValidationCallback = (_, c, _, _) => c?.Thumbprint == thumbprint });
        Assert.Equal("0%4", await http.GetStringAsync(new Uri(server.BaseAddress, $"{PromoApp.PATH}?code=ABCD-EFGH-IJKL-MNOP&hash={PromoApp.HashOf("k4n0ck")}")));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Behind_a_trusted_local_proxy_each_forwarded_client_has_its_own_limit_and_redemption_row(bool trustProxy)
    {
        await using var store = new SqliteStore(folder.File("codes.db"));
        await store.InitializeAsync();
        await store.AddAsync("ABCD-EFGH-IJKL-MNOP", "500", 1);
        // With a limit of 1, the second request counted under the same address is already refused.
        var settings = new PromoSettings { Secret = "k4n0ck", Urls = ["http://127.0.0.1:0"], RateLimit = 1, TrustProxy = trustProxy };
        await using var server = await PromoApp.StartAsync(settings, store, TextWriter.Null);
        using var http = new HttpClient();

        async Task<HttpStatusCode> AskAs(string client)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(server.BaseAddress, $"{PromoApp.PATH}?code=ABCD-EFGH-IJKL-MNOP&hash={PromoApp.HashOf("k4n0ck")}"));
            request.Headers.Add("X-Forwarded-For", client);
            using var response = await http.SendAsync(request);
            return response.StatusCode;
        }

        Assert.Equal(HttpStatusCode.OK, await AskAs("203.0.113.1"));
        Assert.Equal(trustProxy ? HttpStatusCode.OK : HttpStatusCode.TooManyRequests, await AskAs("203.0.113.2"));
        Assert.Equal(HttpStatusCode.TooManyRequests, await AskAs("203.0.113.1"));
        // The code has one use, so just the first request leaves a row, even when the second is
        // answered with 200. Single checks that and hands back the row.
        Assert.Equal(trustProxy ? "203.0.113.1" : "127.0.0.1", Assert.Single(await store.ListRedemptionsAsync("ABCD-EFGH-IJKL-MNOP")).Client);
    }

    /// <summary>A writer that reports its first line.</summary>
    private sealed class LineSignal : StringWriter
    {
        /// <summary>
        /// Without this option the waiting test could carry on inside WriteLine, on the thread of
        /// the server that is still writing.
        /// </summary>
        private readonly TaskCompletionSource<string> first = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public Task<string> FirstLine => first.Task;

        public override void WriteLine(string? value)
        {
            base.WriteLine(value);
            // Later lines come through here too: TrySetResult ignores them, where SetResult would
            // throw on the second.
            first.TrySetResult(value ?? "");
        }
    }
}
