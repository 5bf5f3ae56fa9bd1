using System.Net;
using System.Text;

namespace Stormdrop.Game.Tests.Server;

/// <summary>A request as the fake server received it.</summary>
sealed record ReceivedRequest(string Method, string Endpoint, string Form, string? Authorization, string? ContentType);

/// <summary>
/// An HTTP transport that records every request and answers from a script, so the real connection code
/// runs unchanged above it. Unscripted endpoints answer 200 with an empty body.
/// </summary>
sealed class FakeGameServer : HttpMessageHandler
{
    readonly Dictionary<string, Func<ReceivedRequest, HttpResponseMessage>> _answers = new();

    public List<ReceivedRequest> Requests { get; } = new();

    public IEnumerable<ReceivedRequest> To(string endpoint) => Requests.Where(r => r.Endpoint == endpoint);

    public void Answer(string endpoint, string body, HttpStatusCode status = HttpStatusCode.OK, string? sessionToken = null) =>
        _answers[endpoint] = _ =>
        {
            var response = new HttpResponseMessage(status) { Content = new StringContent(body, Encoding.UTF8, "text/plain") };
            if (sessionToken != null) response.Headers.Add("X-Session-Token", sessionToken);
            return response;
        };

    /// <summary>Answers the endpoint with a body made from the request (for example by its form).</summary>
    public void Answer(string endpoint, Func<ReceivedRequest, string> body) =>
        _answers[endpoint] = r => new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent(body(r), Encoding.UTF8, "text/plain") };

    public void Fail(string endpoint, string error) => _answers[endpoint] = _ => throw new HttpRequestException(error);

    /// <summary>Answers the endpoint only when the gate opens (or never).</summary>
    public void Hold(string endpoint, Task gate) => _held[endpoint] = gate;

    readonly Dictionary<string, Task> _held = new();

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        var endpoint = request.RequestUri!.Segments[^1];
        var form = request.Content is null ? "" : await request.Content.ReadAsStringAsync(cancellationToken);
        var received = new ReceivedRequest(request.Method.Method, endpoint, form, request.Headers.Authorization?.ToString(),
            request.Content?.Headers.ContentType?.MediaType);
        lock (Requests) Requests.Add(received);
        if (_held.TryGetValue(endpoint, out var gate)) await gate.WaitAsync(cancellationToken);
        return _answers.TryGetValue(endpoint, out var answer)
            ? answer(received)
            : new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent("") };
    }
}
