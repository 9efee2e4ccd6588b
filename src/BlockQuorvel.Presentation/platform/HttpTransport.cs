using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace BlockQuorvel.Presentation;

/// <summary>
/// Starts HTTP requests that run in the background while the frame loop goes on: a routine polls
/// <see cref="HttpTransfer.IsDone"/> once per frame and reads the outcome on a later frame. Every
/// answer is read whole as UTF-8 text, up to <see cref="MaxAnswerBytes"/> or the smaller cap the request names.
/// </summary>
public sealed class HttpTransport
{
    /// <summary>Largest answer accepted, in bytes; a longer one fails the transfer.</summary>
    public const int MaxAnswerBytes = 16 * 1024 * 1024;

    private static readonly MediaTypeHeaderValue JsonType = new("application/json");

    private readonly HttpClient _client;

    /// <summary>
    /// A transport over <paramref name="client"/>; without one it makes its own. Time-outs are set
    /// per request, so the client's own time-out should be infinite or longer than any of them.
    /// </summary>
    public HttpTransport(HttpClient? client = null)
    {
        _client = client ?? CreateClient();
    }

    /// <summary>A client suited to the game: pooled connections renewed every few minutes, no overall time-out.</summary>
    public static HttpClient CreateClient()
    {
        var handler = new SocketsHttpHandler
        {
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            AutomaticDecompression = DecompressionMethods.All,
            ConnectTimeout = TimeSpan.FromSeconds(10),
        };
        return new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
    }

    /// <summary>
    /// Starts a GET of <paramref name="url"/> that fails after <paramref name="timeout"/>, or as soon as the answer
    /// passes <paramref name="maxAnswerBytes"/> (at most <see cref="MaxAnswerBytes"/>).
    /// </summary>
    /// <exception cref="ArgumentNullException"><paramref name="url"/> is null.</exception>
    public HttpTransfer Get(string url, TimeSpan timeout, int maxAnswerBytes = MaxAnswerBytes)
    {
        ArgumentNullException.ThrowIfNull(url);
        return Start(url, timeout, Math.Clamp(maxAnswerBytes, 0, MaxAnswerBytes), () => new HttpRequestMessage(HttpMethod.Get, url));
    }

    /// <summary>Starts a POST of <paramref name="json"/> (UTF-8, "application/json") to <paramref name="url"/>.</summary>
    /// <exception cref="ArgumentNullException"><paramref name="url"/> or <paramref name="json"/> is null.</exception>
    public HttpTransfer Post(string url, string json, TimeSpan timeout)
    {
        ArgumentNullException.ThrowIfNull(json);
        return Post(url, () => json, timeout);
    }

    /// <summary>
    /// Starts a POST to <paramref name="url"/> whose JSON body <paramref name="json"/> makes on the transfer's
    /// worker, so that serialising (whose first use costs milliseconds) never falls on the frame loop. A body
    /// that cannot be made fails the transfer.
    /// </summary>
    /// <exception cref="ArgumentNullException"><paramref name="url"/> or <paramref name="json"/> is null.</exception>
    public HttpTransfer Post(string url, Func<string> json, TimeSpan timeout)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(json);
        return Start(url, timeout, MaxAnswerBytes, () =>
        {
            var content = new ByteArrayContent(Encoding.UTF8.GetBytes(json()));
            content.Headers.ContentType = JsonType;
            return new HttpRequestMessage(HttpMethod.Post, url) { Content = content };
        });
    }

    private HttpTransfer Start(string url, TimeSpan timeout, int maxBytes, Func<HttpRequestMessage> request)
    {
        var cancel = new CancellationTokenSource();
        Task<HttpTransfer.Outcome> task;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            task = Task.FromResult(HttpTransfer.Outcome.Failure(0, "geçersiz adres"));
        }
        else
        {
            // The transfer runs on the thread pool; it releases its request, answer and timer itself,
            // so a routine that is abandoned half-way leaves nothing behind.
            task = Task.Run(() => RunAsync(request, timeout, maxBytes, cancel));
        }

        return new HttpTransfer(task, cancel);
    }

    private async Task<HttpTransfer.Outcome> RunAsync(Func<HttpRequestMessage> build, TimeSpan timeout, int maxBytes, CancellationTokenSource cancel)
    {
        using (cancel)
        {
            cancel.CancelAfter(timeout);
            try
            {
                using var request = build();
                using var response = await _client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancel.Token).ConfigureAwait(false);
                var status = (int)response.StatusCode;
                if (response.Content.Headers.ContentLength > maxBytes)
                {
                    return HttpTransfer.Outcome.Failure(status, "yanıt çok büyük");
                }

                var text = await ReadTextAsync(response.Content, maxBytes, cancel.Token).ConfigureAwait(false);
                if (text is null)
                {
                    return HttpTransfer.Outcome.Failure(status, "yanıt çok büyük");
                }

                return status < 400
                    ? HttpTransfer.Outcome.Success(status, text)
                    : HttpTransfer.Outcome.Failure(status, "HTTP " + status.ToString(System.Globalization.CultureInfo.InvariantCulture) + " " + response.ReasonPhrase);
            }
            catch (OperationCanceledException) when (cancel.IsCancellationRequested)
            {
                return HttpTransfer.Outcome.Failure(0, "zaman aşımı (" + timeout.TotalSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture) + " s)");
            }
            catch (Exception ex)
            {
                return HttpTransfer.Outcome.Failure(0, ex.Message);
            }
        }
    }

    private static async Task<string?> ReadTextAsync(HttpContent content, int maxBytes, CancellationToken cancel)
    {
        await using var stream = await content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int read;
        while ((read = await stream.ReadAsync(chunk, cancel).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + read > maxBytes)
            {
                return null;
            }

            buffer.Write(chunk, 0, read);
        }

        // Decoded exactly as sent: a digest over the text then equals the digest of the bytes.
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }
}
