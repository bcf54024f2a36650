/*
 * Writes a GET by hand over a TCP socket, reads until the server closes, and cuts status and body
 * out of the collected text.
 */
using System.Net.Sockets;
using System.Text;

namespace Pictavo.Tests.ServiceHost;

/// <summary>Sends a request line exactly as given, for targets a client library would rewrite.</summary>
public static class RawHttp
{
    public static async Task<(int Status, string Body)> GetAsync(Uri server, string target)
    {
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(server.Host, server.Port);
        await using var stream = tcp.GetStream();
        // Without "Connection: close" the server could keep the connection open, and the copy
        // below would not end.
        var request = $"GET {target} HTTP/1.1\r\nHost: {server.Authority}\r\nConnection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(request));
        using var buffer = new MemoryStream();
        await stream.CopyToAsync(buffer);
        var text = Encoding.UTF8.GetString(buffer.ToArray());
        var statusLine = text[..text.IndexOf("\r\n", StringComparison.Ordinal)];
        // "HTTP/1.1 404 Not Found" split at spaces gives 404 at index 1.
        var status = int.Parse(statusLine.Split(' ')[1]);
        var bodyStart = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
        return (status, bodyStart < 0 ? "" : text[(bodyStart + 4)..]);
    }
}
