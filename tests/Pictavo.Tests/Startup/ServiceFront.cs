using System.Text;
using Pictavo.Tests.Service;

namespace Pictavo.Tests.Startup;

/// <summary>
/// A fake service in front of the real one: every request goes on to the real service and its
/// answer comes back with the real service's address replaced by the front's own (so downloads
/// come through the front too), unless <see cref="Change"/> alters it on the way.
/// </summary>
internal sealed class ServiceFront : IDisposable
{
    private readonly System.Net.Http.HttpClient _client = new();
    private readonly string _service;

    public ServiceFront(string serviceHostAndPort)
    {
        _service = serviceHostAndPort;
        Server = new ScriptedServer(Answer);
    }

    public ScriptedServer Server { get; }

    public string HostAndPort => Server.HostAndPort;

    /// <summary>Given the request and the real answer, what the client gets instead; null passes it on.</summary>
    public Func<RawRequest, RawAnswer, RawAnswer?>? Change { get; set; }

    private RawAnswer Answer(RawRequest r)
    {
        using var request = new HttpRequestMessage(new HttpMethod(r.Method), $"http://{_service}{r.Target}");
        if (r.Method == "POST")
        {
            request.Content = new ByteArrayContent(r.Body);
            if (r.Header("Content-Type") is { } type) request.Content.Headers.TryAddWithoutValidation("Content-Type", type);
        }
        if (r.Header("x-api-key") is { } key) request.Headers.TryAddWithoutValidation("x-api-key", key);
        using var response = _client.Send(request);
        var body = response.Content.ReadAsByteArrayAsync().GetAwaiter().GetResult();
        var contentType = response.Content.Headers.ContentType?.ToString() ?? "application/octet-stream";
        if (contentType.StartsWith("application/json", StringComparison.Ordinal))
            body = Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(body).Replace(_service, HostAndPort));
        var answer = new RawAnswer((int)response.StatusCode, body, contentType);
        return Change?.Invoke(r, answer) ?? answer;
    }

    public void Dispose()
    {
        Server.Dispose();
        _client.Dispose();
    }
}
