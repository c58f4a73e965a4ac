using System.Net;
using System.Net.Http;

namespace Velmora.Game.ads;

/// <summary>The outcome of one download: the body, or why there is none.</summary>
public sealed record FetchResult(byte[]? Body, string? Error)
{
    public bool Ok => Body != null;
}

public sealed record TextResult(string? Text, string? Error)
{
    public bool Ok => Text != null;
}

public sealed record ImageResult(PngImage.Decoded? Image, string? Error)
{
    public bool Ok => Image != null;
}

/// <summary>
/// Downloads for the ad and promo layers (and the remote order file), whose addresses and replies are not ours to trust: only http, https and (where
/// the caller allows it) file addresses; a redirect is followed only to the same scheme, at most three times;
/// every download has a size cap and a time limit covering the whole body. The work runs on the thread pool and
/// never on the caller's thread, so a slow or dead server costs the frame nothing; callers poll the task.
/// </summary>
public static class AdFetch
{
    public const int MaxRedirects = 3;
    /// <summary>The time limit of a download when the caller names none (tests shorten it).</summary>
    public static TimeSpan DefaultTimeout { get; set; } = StandardTimeout;

    internal static readonly TimeSpan StandardTimeout = TimeSpan.FromSeconds(8);

    static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        AllowAutoRedirect = false,
        ConnectTimeout = TimeSpan.FromSeconds(5),
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        AutomaticDecompression = DecompressionMethods.None,
        UseCookies = false,
        UseProxy = false,
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    /// <summary>Whether the address may be fetched at all: absolute http/https (or file when allowed).</summary>
    public static bool IsAllowed(string? url, bool allowFile, out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url.Trim(), UriKind.Absolute, out var u)) return false;
        bool ok = u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps
                  ? !string.IsNullOrEmpty(u.Host)
                  : allowFile && u.IsFile && !u.IsUnc;
        if (ok) uri = u;
        return ok;
    }

    /// <summary>Starts a download on the thread pool.</summary>
    public static Task<FetchResult> Get(string url, int maxBytes, bool allowFile = false, TimeSpan? timeout = null)
    {
        if (!IsAllowed(url, allowFile, out var uri))
            return Task.FromResult(new FetchResult(null, "address not allowed: '" + url + "'"));
        var limit = timeout ?? DefaultTimeout;
        return Task.Run(() => GetAsync(uri!, maxBytes, limit));
    }

    /// <summary>A text download (UTF-8; a reply that is not text is an error).</summary>
    public static Task<TextResult> GetText(string url, int maxBytes, TimeSpan? timeout = null) =>
        Get(url, maxBytes, false, timeout).ContinueWith(t =>
        {
            var r = t.Result;
            if (!r.Ok) return new TextResult(null, r.Error);
            try { return new TextResult(new System.Text.UTF8Encoding(false, true).GetString(r.Body!), null); }
            catch (System.Text.DecoderFallbackException) { return new TextResult(null, "reply is not UTF-8 text"); }
        }, TaskScheduler.Default);

    /// <summary>An image download, decoded on the pool; the caller wraps the pixels in a texture on its own thread.</summary>
    public static Task<ImageResult> GetImage(string url, int maxBytes, TimeSpan? timeout = null) =>
        Get(url, maxBytes, false, timeout).ContinueWith(t =>
        {
            var r = t.Result;
            if (!r.Ok) return new ImageResult(null, r.Error);
            var d = PngImage.TryDecode(r.Body!, out var error);
            return d == null ? new ImageResult(null, error) : new ImageResult(d, null);
        }, TaskScheduler.Default);

    static async Task<FetchResult> GetAsync(Uri uri, int maxBytes, TimeSpan timeout)
    {
        using var cts = new CancellationTokenSource(timeout);
        try
        {
            if (uri.IsFile) return await ReadFile(uri.LocalPath, maxBytes, cts.Token).ConfigureAwait(false);
            string scheme = uri.Scheme;
            for (int hop = 0; ; hop++)
            {
                using var request = new HttpRequestMessage(HttpMethod.Get, uri);
                using var response = await Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
                int status = (int)response.StatusCode;
                if (status is >= 300 and < 400 && response.Headers.Location is { } location)
                {
                    if (hop >= MaxRedirects) return new FetchResult(null, "too many redirects");
                    var next = location.IsAbsoluteUri ? location : new Uri(uri, location);
                    if (next.Scheme != scheme) return new FetchResult(null, "redirect to another scheme refused: " + next.Scheme);
                    uri = next;
                    continue;
                }
                if (status is < 200 or >= 300) return new FetchResult(null, "HTTP " + status);
                if (response.Content.Headers.ContentLength is long length && length > maxBytes)
                    return new FetchResult(null, "reply too large (" + length + " bytes)");
                await using var body = await response.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false);
                return await ReadCapped(body, maxBytes, cts.Token).ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException) { return new FetchResult(null, "timed out after " + timeout.TotalSeconds + " s"); }
        catch (Exception e) when (e is HttpRequestException or IOException or UnauthorizedAccessException or InvalidOperationException or UriFormatException)
        {
            return new FetchResult(null, e.Message);
        }
    }

    static async Task<FetchResult> ReadFile(string path, int maxBytes, CancellationToken token)
    {
        await using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 4096, useAsync: true);
        return await ReadCapped(file, maxBytes, token).ConfigureAwait(false);
    }

    static async Task<FetchResult> ReadCapped(Stream stream, int maxBytes, CancellationToken token)
    {
        var buffer = new MemoryStream();
        var chunk = new byte[16384];
        while (true)
        {
            int n = await stream.ReadAsync(chunk, token).ConfigureAwait(false);
            if (n == 0) break;
            if (buffer.Length + n > maxBytes) return new FetchResult(null, "reply larger than " + maxBytes + " bytes");
            buffer.Write(chunk, 0, n);
        }
        return new FetchResult(buffer.ToArray(), null);
    }
}
