using System.Text;
using Pictavo.Tests.Service;

namespace Pictavo.Tests.Startup;

/// <summary>
/// A fake service in front of the real one: every request goes on to the real service and its
/// answer comes back with the real service's address replaced by the front's own (so downloads
/// come through the front too), unless <see cref="Change"/> alters it on the way or
/// <see cref="Instead"/> answers in its place.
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

    /// <summary>Given the request, the answer the client gets without asking the real service at all; null asks it.</summary>
    public Func<RawRequest, RawAnswer?>? Instead { get; set; }

    private RawAnswer Answer(RawRequest r)
    {
        if (Instead?.Invoke(r) is { } instead)
            return instead;
        var answer = Forward(r);
        return Change?.Invoke(r, answer) ?? answer;
    }

    /// <summary>
    /// The answer of the real service (or of <paramref name="service"/>, another one) to the
    /// request, with <paramref name="body"/> in place of its body when given.
    /// </summary>
    public RawAnswer Forward(RawRequest r, string? service = null, byte[]? body = null)
    {
        service ??= _service;
        using var request = new HttpRequestMessage(new HttpMethod(r.Method), $"http://{service}{r.Target}");
        if (r.Method == "POST")
        {
            request.Content = new ByteArrayContent(body ?? r.Body);
            if (r.Header("Content-Type") is { } type) request.Content.Headers.TryAddWithoutValidation("Content-Type", type);
        }
        if (r.Header("x-api-key") is { } key) request.Headers.TryAddWithoutValidation("x-api-key", key);
        using var response = _client.Send(request);
        var answer = response.Content.ReadAsByteArrayAsync().GetAwaiter().GetResult();
        var contentType = response.Content.Headers.ContentType?.ToString() ?? "application/octet-stream";
        if (contentType.StartsWith("application/json", StringComparison.Ordinal))
            answer = Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(answer).Replace(service, HostAndPort));
        return new RawAnswer((int)response.StatusCode, answer, contentType);
    }

    public void Dispose()
    {
        Server.Dispose();
        _client.Dispose();
    }
}
