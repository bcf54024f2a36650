/*
 * Runs a small HTTP server for tests on a loopback port. AcceptLoop hands every connection to its
 * own Serve task, which reads one request, records it, asks Answer what to send, writes that and
 * closes the connection. The request list is shared by those tasks and the test, so access to it
 * is locked. Answer can be replaced while the server runs, and it is called on pool threads,
 * possibly by several connections at once. Dispose cancels the token that the accept loop, held
 * heads and writers wait on.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Pictavo.Tests.Service;

/// <summary>One request as it arrived on the wire.</summary>
internal sealed record RawRequest(string Method, string Target, IReadOnlyList<(string Name, string Value)> Headers, byte[] Body)
{
    /// <summary>
    /// Names are compared without regard to case and the first match wins. With no match the
    /// default tuple comes back, whose value is null, so null means the header was not sent.
    /// </summary>
    public string? Header(string name) => Headers.FirstOrDefault(h => string.Equals(h.Name, name, StringComparison.OrdinalIgnoreCase)).Value;
    public string BodyText => Encoding.UTF8.GetString(Body);
}

/// <summary>
/// An answer: status, body, and optionally a declared length longer than the body (a cut-off
/// download), headers of its own, and a writer that sends the body its own way (slowly, or never).
/// </summary>
internal sealed record RawAnswer(int Status, byte[] Body, string ContentType = "application/json", long? DeclaredLength = null)
{
    /// <summary>
    /// Sent after the type and length headers, in the order given.
    /// </summary>
    public IReadOnlyList<(string Name, string Value)> Headers { get; init; } = [];

    /// <summary>Writes the body in place of <see cref="Body"/>; null sends the answer's head only after it returns when <see cref="HoldHead"/>.</summary>
    public Func<Stream, CancellationToken, Task>? Writer { get; init; }

    /// <summary>Sends the body chunked, without a length: each write of the writer goes as one chunk.</summary>
    public bool Chunked { get; init; }

    /// <summary>Waits this long before sending anything at all.</summary>
    public TimeSpan HoldHead { get; init; }

    /// <summary>
    /// The empty body goes out with a Content-Length of 0, so the client has nothing to wait for
    /// before following.
    /// </summary>
    public static RawAnswer Redirect(int status, string location) => new(status, []) { Headers = [("Location", location)] };

    public static RawAnswer Json(string text, int status = 200) => new(status, Encoding.UTF8.GetBytes(text));
    public static RawAnswer Bytes(byte[] body, string contentType = "application/octet-stream") => new(200, body, contentType);
    public static readonly RawAnswer NotFound = new(404, Encoding.UTF8.GetBytes("""{"error":"not found"}"""));
}

/// <summary>
/// A loopback HTTP/1.1 server that records every request byte for byte and answers from a
/// script; for answers the real service never gives (malformed bodies, cut-off downloads).
/// </summary>
internal sealed class ScriptedServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, so servers of different tests do not collide.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    /// <summary>
    /// Also serves as its own lock.
    /// </summary>
    private readonly List<RawRequest> _requests = [];
    private readonly CancellationTokenSource _stop = new();

    public ScriptedServer(Func<RawRequest, RawAnswer> answer)
    {
        Answer = answer;
        _listener.Start();
        // Off any caller's context: a test's engine context would run the server inside its frames.
        _ = Task.Run(AcceptLoop);
    }

    public Func<RawRequest, RawAnswer> Answer { get; set; }

    /// <summary>
    /// The real port is known only once the listener has started, which the constructor does before
    /// anyone can read this.
    /// </summary>
    public string HostAndPort => $"127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}";

    /// <summary>
    /// Takes the path without its leading slash: "api/connect" arrives as the target
    /// "/api/connect".
    /// </summary>
    public string Url(string path) => $"http://{HostAndPort}/{path}";

    public RawRequest[] Requests
    {
        // Hands out a copy, so a test can go through it while further requests arrive.
        get { lock (_requests) return _requests.ToArray(); }
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            // Cancelling the token or stopping the listener makes the pending accept throw, which
            // is how the loop normally ends.
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token).ConfigureAwait(false); }
            catch (Exception) { return; }
            // Not awaited, so that a held or dripping answer does not keep the next connection
            // waiting.
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var request = await ReadRequest(stream).ConfigureAwait(false);
                // The client closed before its headers were complete; nothing is recorded or
                // answered.
                if (request == null) return;
                // Recorded before the answer is made, so a test can wait for a request to arrive
                // while its answer is still held back.
                lock (_requests) _requests.Add(request);
                var answer = Answer(request);
                if (answer.HoldHead > TimeSpan.Zero) await Task.Delay(answer.HoldHead, _stop.Token).ConfigureAwait(false);
                // A declared length wins over the body's real one: 1000 declared and 10 bytes sent
                // leave the client expecting 990 more. A chunked answer carries no length.
                var head = new StringBuilder()
                    .Append($"HTTP/1.1 {answer.Status} {(answer.Status == 200 ? "OK" : answer.Status == 404 ? "Not Found" : "Error")}\r\n")
                    .Append($"Content-Type: {answer.ContentType}\r\n")
                    .Append(answer.Chunked ? "Transfer-Encoding: chunked\r\n" : $"Content-Length: {answer.DeclaredLength ?? answer.Body.Length}\r\n");
                foreach (var (name, value) in answer.Headers) head.Append($"{name}: {value}\r\n");
                head.Append("Connection: close\r\n\r\n");
                await stream.WriteAsync(Encoding.ASCII.GetBytes(head.ToString())).ConfigureAwait(false);
                // The writer gets the framing stream, but the closing chunk below goes to the
                // network stream directly, since ChunkedWriter sends nothing for an empty write.
                Stream body = answer.Chunked ? new ChunkedWriter(stream) : stream;
                if (answer.Writer != null) await answer.Writer(body, _stop.Token).ConfigureAwait(false);
                else await body.WriteAsync(answer.Body).ConfigureAwait(false);
                // A chunk of size zero ends the body. A writer that is cancelled never gets here,
                // so the client sees a cut-off body.
                if (answer.Chunked) await stream.WriteAsync("0\r\n\r\n"u8.ToArray()).ConfigureAwait(false);
                await stream.FlushAsync().ConfigureAwait(false);
            }
            catch (Exception e) when (e is IOException or OperationCanceledException or SocketException) { }
        }
    }

    private static async Task<RawRequest?> ReadRequest(NetworkStream stream)
    {
        var buffer = new List<byte>();
        // Reads the head one byte at a time, so that no byte of the body is swallowed along with
        // it.
        var one = new byte[1];
        while (true)
        {
            if (await stream.ReadAsync(one).ConfigureAwait(false) == 0) return null;
            buffer.Add(one[0]);
            int n = buffer.Count;
            // The head ends at the first empty line, that is CR LF CR LF.
            if (n >= 4 && buffer[n - 4] == '\r' && buffer[n - 3] == '\n' && buffer[n - 2] == '\r' && buffer[n - 1] == '\n') break;
        }
        var lines = Encoding.ASCII.GetString(buffer.ToArray()).Split("\r\n");
        var first = lines[0].Split(' ');
        var headers = new List<(string, string)>();
        // Leaves out the request line and the empty strings that the closing CR LF CR LF leaves
        // after the split.
        foreach (var line in lines.Skip(1).Where(l => l.Length > 0))
        {
            int colon = line.IndexOf(':');
            headers.Add((line[..colon], line[(colon + 1)..].Trim()));
        }
        // Without a Content-Length this is 0 and the body is taken as empty.
        var length = headers.Where(h => h.Item1.Equals("Content-Length", StringComparison.OrdinalIgnoreCase)).Select(h => int.Parse(h.Item2)).FirstOrDefault();
        var body = new byte[length];
        int read = 0;
        while (read < length)
        {
            // One read may return less than asked for, so each continues behind the bytes already
            // there.
            int r = await stream.ReadAsync(body.AsMemory(read)).ConfigureAwait(false);
            if (r == 0) break;
            read += r;
        }
        return new RawRequest(first[0], first[1], headers, body);
    }

    public void Dispose()
    {
        // Ends the waits of answers still held or being written; Dispose does not wait for their
        // tasks to finish.
        _stop.Cancel();
        _listener.Stop();
    }
}

/// <summary>Frames every write as one chunk of a chunked body.</summary>
internal sealed class ChunkedWriter(Stream inner) : Stream
{
    /// <summary>
    /// The size line is hexadecimal: a write of 410 bytes is announced as 19a.
    /// </summary>
    public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
    {
        // A chunk of size zero would end the body, so an empty write sends nothing.
        if (buffer.Length == 0) return;
        await inner.WriteAsync(Encoding.ASCII.GetBytes($"{buffer.Length:x}\r\n"), cancellationToken).ConfigureAwait(false);
        await inner.WriteAsync(buffer, cancellationToken).ConfigureAwait(false);
        await inner.WriteAsync("\r\n"u8.ToArray(), cancellationToken).ConfigureAwait(false);
    }

    /// <summary>
    /// The array overloads lead to the memory overload above, so the framing is done in one place.
    /// </summary>
    public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken)
        => WriteAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    public override void Write(byte[] buffer, int offset, int count) => WriteAsync(buffer, offset, count).GetAwaiter().GetResult();
    public override Task FlushAsync(CancellationToken cancellationToken) => inner.FlushAsync(cancellationToken);
    public override void Flush() => inner.Flush();
    public override bool CanRead => false;
    public override bool CanSeek => false;
    public override bool CanWrite => true;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
}
