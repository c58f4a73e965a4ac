using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Velmora.AdServer;

/// <summary>Ways a route can misbehave, for tests of the game's ad client.</summary>
public enum AdFault
{
    None,
    /// <summary>Accepts the request and never answers.</summary>
    Hang,
    /// <summary>HTTP 500.</summary>
    ServerError,
    /// <summary>200 with a body that never ends, as fast as the socket takes it.</summary>
    EndlessBody,
    /// <summary>200 with a body dripping one byte every 50 ms, forever.</summary>
    SlowBody,
    /// <summary>A PNG signature followed by noise.</summary>
    BadImage,
    /// <summary>A PNG whose header claims 60000×60000 pixels.</summary>
    HugeImage,
    /// <summary>A redirect to a file address.</summary>
    RedirectToFile,
    /// <summary>A redirect to the same path over https (this server speaks http only).</summary>
    RedirectToHttps,
    /// <summary>200 with text that is not JSON.</summary>
    NotJson,
    /// <summary>404.</summary>
    NotFound,
    /// <summary>200 promising more bytes than it sends, then the connection closes.</summary>
    Truncated,
}

/// <summary>
/// The game's ad server for development and tests: plain HTTP/1.1 on 127.0.0.1 only, one request per
/// connection. It describes an ad per kind (<c>GET /ads/banner|interstitial|rewarded?game=…&amp;placement=…</c>,
/// JSON: image addresses, a click address, the play time), serves the sample creatives it draws at start-up
/// (<c>/creatives/*.png</c>) and a sample mediation order (<c>/order.json</c>). Any route can be told to fail.
/// </summary>
public sealed class AdServer : IDisposable
{
    readonly TcpListener listener;
    readonly CancellationTokenSource stop = new();
    readonly Dictionary<string, byte[]> creatives;
    readonly Task loop;

    /// <summary>Faults by path prefix ("/ads/interstitial", "/creatives/", "/order.json"…); the longest match wins.</summary>
    public ConcurrentDictionary<string, AdFault> Faults { get; } = new();

    /// <summary>Every request seen, as path and query.</summary>
    public ConcurrentQueue<string> Requests { get; } = new();

    /// <summary>What <c>/order.json</c> answers.</summary>
    public string OrderJson { get; set; } = """
        { "bannerMediation": 0, "interstitialMediation": 1, "rewardedMediation": 0,
          "advertisers": [ { "advertiser": 4, "advertiserName": "Unity",
            "bannerSettings": { "adType": 1, "orderAndroid": 1, "weightAndroid": 100 },
            "interstitialSettings": { "adType": 2, "orderAndroid": 1, "weightAndroid": 100 },
            "rewardedSettings": { "adType": 3, "orderAndroid": 1, "weightAndroid": 100 } } ] }
        """;

    /// <summary>How long the rewarded sequence plays, in seconds.</summary>
    public float RewardSeconds { get; set; } = 5f;

    /// <summary>Where a click on an ad goes.</summary>
    public string ClickAddress { get; set; } = "https://velmora.example/rally";

    /// <summary>The studio promo folder served under "/promo/local/" and "/promo/global/" (relative path → body).</summary>
    public Dictionary<string, byte[]> PromoFiles { get; set; } = PromoSample.Build();

    /// <summary>What "/geo/json/" answers.</summary>
    public string GeoJson { get; set; } = PromoSample.GeoJson;

    /// <summary>The promo server bases and the country lookup, for the game's settings.</summary>
    public string LocalPromoBase => BaseAddress + "/promo/local/";
    public string GlobalPromoBase => BaseAddress + "/promo/global/";
    public string GeolocationAddress => BaseAddress + "/geo/json/";

    public int Port { get; }
    public string BaseAddress => "http://127.0.0.1:" + Port;

    public const int RewardFrames = 6;

    AdServer(int port)
    {
        creatives = SampleCreatives.Draw();
        listener = new TcpListener(IPAddress.Loopback, port);
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        loop = Task.Run(AcceptLoop);
    }

    /// <summary>Starts serving on 127.0.0.1 at the port (0: any free port).</summary>
    public static AdServer Start(int port = 0) => new(port);

    public IReadOnlyDictionary<string, byte[]> Creatives => creatives;

    async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(stop.Token).ConfigureAwait(false); }
            catch (Exception) when (stop.IsCancellationRequested) { return; }
            catch (SocketException) { continue; }
            _ = Task.Run(() => Serve(client));
        }
    }

    async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                client.NoDelay = true;
                var stream = client.GetStream();
                var (method, target) = await ReadRequest(stream).ConfigureAwait(false);
                if (target == null) return;
                Requests.Enqueue(target);
                int q = target.IndexOf('?');
                string path = q < 0 ? target : target[..q];
                if (method != "GET") { await Send(stream, 405, "text/plain", "GET only"u8.ToArray()).ConfigureAwait(false); return; }
                await Answer(stream, path, FaultFor(path)).ConfigureAwait(false);
            }
            catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException) { }
        }
    }

    AdFault FaultFor(string path)
    {
        var best = AdFault.None;
        int bestLength = -1;
        foreach (var (prefix, fault) in Faults)
            if (path.StartsWith(prefix, StringComparison.Ordinal) && prefix.Length > bestLength) { best = fault; bestLength = prefix.Length; }
        return best;
    }

    async Task Answer(NetworkStream stream, string path, AdFault fault)
    {
        var token = stop.Token;
        switch (fault)
        {
            case AdFault.Hang:
                await Task.Delay(Timeout.Infinite, token).ConfigureAwait(false);
                return;
            case AdFault.ServerError:
                await Send(stream, 500, "text/plain", "Internal Server Error"u8.ToArray()).ConfigureAwait(false);
                return;
            case AdFault.EndlessBody:
            case AdFault.SlowBody:
                await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Type: application/octet-stream\r\nConnection: close\r\n\r\n"), token).ConfigureAwait(false);
                var chunk = new byte[fault == AdFault.SlowBody ? 1 : 16384];
                Array.Fill(chunk, (byte)'{');
                while (!token.IsCancellationRequested)
                {
                    await stream.WriteAsync(chunk, token).ConfigureAwait(false);
                    if (fault == AdFault.SlowBody) await Task.Delay(50, token).ConfigureAwait(false);
                }
                return;
            case AdFault.BadImage:
                var noise = new byte[4096];
                new Random(7).NextBytes(noise);
                new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 }.CopyTo(noise, 0);
                await Send(stream, 200, "image/png", noise).ConfigureAwait(false);
                return;
            case AdFault.HugeImage:
                await Send(stream, 200, "image/png", Png.HeaderOnly(60000, 60000)).ConfigureAwait(false);
                return;
            case AdFault.RedirectToFile:
                await Redirect(stream, "file:///etc/passwd").ConfigureAwait(false);
                return;
            case AdFault.RedirectToHttps:
                await Redirect(stream, "https://127.0.0.1:" + Port + path).ConfigureAwait(false);
                return;
            case AdFault.NotFound:
                await Send(stream, 404, "text/plain", "Not Found"u8.ToArray()).ConfigureAwait(false);
                return;
            case AdFault.Truncated:
                await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Type: text/html\r\nContent-Length: 100000\r\nConnection: close\r\n\r\nhttps://play.google.com/store/apps/deta"), token).ConfigureAwait(false);
                return;
            case AdFault.NotJson:
                await Send(stream, 200, "text/html", "<html><body>Welcome to the captive portal</body></html>"u8.ToArray()).ConfigureAwait(false);
                return;
        }

        if (path == "/order.json") { await Send(stream, 200, "application/json", Encoding.UTF8.GetBytes(OrderJson)).ConfigureAwait(false); return; }
        if (path == "/geo/json/") { await Send(stream, 200, "application/json", Encoding.UTF8.GetBytes(GeoJson)).ConfigureAwait(false); return; }
        if (path == "/privacy/") { await Send(stream, 200, "text/html", Encoding.UTF8.GetBytes(PromoSample.PrivacyPage)).ConfigureAwait(false); return; }
        foreach (var prefix in new[] { "/promo/local/", "/promo/global/" })
        {
            // The folder is a dictionary: a path is only ever looked up, never joined onto the disk.
            if (!path.StartsWith(prefix, StringComparison.Ordinal)) continue;
            var relative = Uri.UnescapeDataString(path[prefix.Length..]);
            if (!PromoFiles.TryGetValue(relative, out var file)) break;
            string type = relative.EndsWith(".jpg", StringComparison.Ordinal) ? "image/png" : "text/html";
            await Send(stream, 200, type, file).ConfigureAwait(false);
            return;
        }
        if (path == "/health") { await Send(stream, 200, "text/plain", "ok"u8.ToArray()).ConfigureAwait(false); return; }
        if (path.StartsWith("/creatives/", StringComparison.Ordinal) && creatives.TryGetValue(path["/creatives/".Length..], out var png))
        {
            await Send(stream, 200, "image/png", png).ConfigureAwait(false);
            return;
        }
        string? json = path switch
        {
            "/ads/banner" => AdJson(new[] { "/creatives/banner.png" }, 0f),
            "/ads/interstitial" => AdJson(new[] { "/creatives/interstitial.png" }, 0f),
            "/ads/rewarded" => AdJson(Enumerable.Range(0, RewardFrames).Select(i => "/creatives/reward_" + i + ".png").ToArray(), RewardSeconds),
            _ => null,
        };
        if (json == null) { await Send(stream, 404, "text/plain", "Not Found"u8.ToArray()).ConfigureAwait(false); return; }
        await Send(stream, 200, "application/json", Encoding.UTF8.GetBytes(json)).ConfigureAwait(false);
    }

    string AdJson(string[] frames, float seconds) =>
        "{\"frames\":[" + string.Join(",", frames.Select(f => "\"" + f + "\"")) + "],\"click\":\"" + ClickAddress + "\""
        + (seconds > 0f ? ",\"seconds\":" + seconds.ToString(System.Globalization.CultureInfo.InvariantCulture) : "") + "}";

    static async Task<(string? Method, string? Target)> ReadRequest(NetworkStream stream)
    {
        // Headers only, at most 8 KB; the first line names method and target.
        var buffer = new byte[8192];
        int used = 0;
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        while (used < buffer.Length)
        {
            int n = await stream.ReadAsync(buffer.AsMemory(used), cts.Token).ConfigureAwait(false);
            if (n == 0) break;
            used += n;
            if (Encoding.ASCII.GetString(buffer, 0, used).Contains("\r\n\r\n")) break;
        }
        var text = Encoding.ASCII.GetString(buffer, 0, used);
        int end = text.IndexOf("\r\n", StringComparison.Ordinal);
        if (end <= 0) return (null, null);
        var parts = text[..end].Split(' ');
        return parts.Length >= 2 && parts[1].StartsWith('/') ? (parts[0], parts[1]) : (null, null);
    }

    static async Task Send(NetworkStream stream, int status, string type, byte[] body)
    {
        string reason = status switch { 200 => "OK", 404 => "Not Found", 405 => "Method Not Allowed", _ => "Internal Server Error" };
        var head = "HTTP/1.1 " + status + " " + reason + "\r\nContent-Type: " + type + "\r\nContent-Length: " + body.Length + "\r\nConnection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head)).ConfigureAwait(false);
        await stream.WriteAsync(body).ConfigureAwait(false);
    }

    static async Task Redirect(NetworkStream stream, string location)
    {
        var head = "HTTP/1.1 302 Found\r\nLocation: " + location + "\r\nContent-Length: 0\r\nConnection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head)).ConfigureAwait(false);
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        try { loop.Wait(TimeSpan.FromSeconds(2)); } catch (AggregateException) { }
        stop.Dispose();
    }
}
