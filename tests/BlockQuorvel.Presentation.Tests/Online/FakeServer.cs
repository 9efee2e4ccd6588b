/*
 * Plays the web server in tests of code that sends through HttpTransport, with no network
 * involved. A test registers answers by path, passes Transport to the code under test and
 * afterwards reads the recorded requests. A request is recorded first, then waits for Hold if that
 * is set, and then gets its answer, so a held request can already be inspected. Routes and records
 * sit in concurrent collections, since requests may be handled on another thread than the test's.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Text;

namespace BlockQuorvel.Presentation.Tests.Online;

/// <summary>An HTTP handler that answers from a table of paths and records every request.</summary>
internal sealed class FakeServer : HttpMessageHandler
{
    private readonly ConcurrentDictionary<string, Func<string, HttpResponseMessage>> _routes = new(StringComparer.Ordinal);

    public ConcurrentQueue<Recorded> Requests { get; } = new();

    public HttpTransport Transport => new(new HttpClient(this) { Timeout = Timeout.InfiniteTimeSpan });

    /// <summary>Answers <paramref name="pathAndQuery"/> with <paramref name="body"/> and <paramref name="status"/>.</summary>
    public FakeServer Answer(string pathAndQuery, string body, HttpStatusCode status = HttpStatusCode.OK)
    {
        // A new response is built for each request, so one route can answer repeated requests.
        _routes[pathAndQuery] = _ => new HttpResponseMessage(status) { Content = new StringContent(body, Encoding.UTF8) };
        return this;
    }

    public FakeServer Answer(string pathAndQuery, Func<string, HttpResponseMessage> answer)
    {
        _routes[pathAndQuery] = answer;
        return this;
    }

    public IEnumerable<Recorded> To(string path) => Requests.Where(r => r.Uri.AbsolutePath == path);

    /// <summary>While set and not completed, every answer waits for it (to look at a request in flight).</summary>
    public TaskCompletionSource? Hold { get; set; }

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        var body = request.Content is null ? string.Empty : await request.Content.ReadAsStringAsync(cancellationToken);
        Requests.Enqueue(new Recorded(request.Method, request.RequestUri!, body, request.Content?.Headers.ContentType?.MediaType));
        if (Hold is { } hold)
        {
            await hold.Task.WaitAsync(cancellationToken);
        }
        // The path with its query is tried first, then the bare path, so a route for
        // /api/leaderboard also answers /api/leaderboard?limit=10.
        if (_routes.TryGetValue(request.RequestUri!.PathAndQuery, out var answer) || _routes.TryGetValue(request.RequestUri.AbsolutePath, out answer))
        {
            return answer(body);
        }

        // An unknown path is an ordinary 404 and not an exception.
        return new HttpResponseMessage(HttpStatusCode.NotFound) { Content = new StringContent("{\"error\":\"not found\"}") };
    }

    internal sealed record Recorded(HttpMethod Method, Uri Uri, string Body, string? ContentType);
}
