/*
 * The constructor starts a background loop that accepts connections and gives each its own task,
 * which reads the request head, records it, rewrites it and copies the answer back. These tasks
 * run side by side, so the list of heads is used only under its lock. One cancellation token stops
 * the loop and the transfers.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Pictavo.Tests.ServiceHost;

/// <summary>
/// A download host in front of another on loopback that keeps the head of every request it passes
/// on (one request per connection: it asks both sides to close after the answer).
/// </summary>
public sealed class RecordingForwarder : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port; it is known only after Start, so Address is built
    /// after that.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly Uri _target;
    private readonly CancellationTokenSource _stop = new();
    private readonly List<string> _heads = [];
    private readonly Task _accepting;

    public RecordingForwarder(Uri target)
    {
        _target = target;
        _listener.Start();
        Address = new Uri($"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/");
        _accepting = AcceptAsync();
    }

    public Uri Address { get; }

    /// <summary>
    /// Returns a copy taken under the lock, so a caller can enumerate it while requests still
    /// arrive.
    /// </summary>
    public string[] Heads
    {
        get { lock (_heads) return _heads.ToArray(); }
    }

    private async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            // Not awaited, so a slow download does not keep the next connection waiting.
            _ = ForwardAsync(client);
        }
    }

    private async Task ForwardAsync(TcpClient client)
    {
        using var _ = client;
        try
        {
            var from = client.GetStream();
            var head = new List<byte>();
            var one = new byte[1];
            // Reads byte by byte up to the blank line, or 64 KiB at most. Only the head is passed
            // on, which suits requests without a body.
            while (head.Count < 64 * 1024 && !(head.Count >= 4 && head[^4] == '\r' && head[^3] == '\n' && head[^2] == '\r' && head[^1] == '\n'))
            {
                if (await from.ReadAsync(one, _stop.Token) == 0)
                    return;
                head.Add(one[0]);
            }
            var text = Encoding.ASCII.GetString(head.ToArray());
            lock (_heads)
                _heads.Add(text);
            // Host and Connection are replaced for the target; the recorded text keeps the
            // client's own.
            var lines = text.Split("\r\n").Where(l => l.Length > 0 && !l.StartsWith("Connection:", StringComparison.OrdinalIgnoreCase)
                                                      && !l.StartsWith("Host:", StringComparison.OrdinalIgnoreCase));
            var forwarded = string.Join("\r\n", lines) + $"\r\nHost: {_target.Authority}\r\nConnection: close\r\n\r\n";
            using var server = new TcpClient();
            await server.ConnectAsync(_target.Host, _target.Port, _stop.Token);
            var to = server.GetStream();
            await to.WriteAsync(Encoding.ASCII.GetBytes(forwarded), _stop.Token);
            // Ends when the target closes, as the rewritten head asks.
            await to.CopyToAsync(from, _stop.Token);
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException)
        {
        }
    }

    public void Dispose()
    {
        // Cancelling first ends the pending accept, so the wait below is short.
        _stop.Cancel();
        _listener.Stop();
        try
        {
            _accepting.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
        }
        _stop.Dispose();
    }
}
