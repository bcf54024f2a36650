using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;

namespace Pictavo.Platform;

/// <summary>
/// One running window per user and data folder. The first start holds a lock file and listens on
/// a Unix socket beside it, in the user's runtime folder, named after the data folder; a later
/// start with the same data folder hands its files (or, with none, a request to come to the front)
/// to the first one and ends. Starts with other data folders (test runs with their own) never meet.
/// </summary>
public sealed class SingleInstance : IDisposable
{
    private const string Greeting = "open";
    private const string Answer = "ok";
    private const int MaxMessageBytes = 1 << 20;

    private readonly FileStream _lock;
    private readonly Socket _listener;
    private readonly string _socketPath;
    private readonly Action<IReadOnlyList<string>> _received;
    private readonly Thread _acceptor;
    private volatile bool _disposed;

    private SingleInstance(FileStream lockFile, Socket listener, string socketPath, Action<IReadOnlyList<string>> received)
    {
        _lock = lockFile;
        _listener = listener;
        _socketPath = socketPath;
        _received = received;
        _acceptor = new Thread(Accept) { IsBackground = true, Name = "single instance" };
        _acceptor.Start();
    }

    /// <summary>What a start found.</summary>
    public enum Outcome
    {
        /// <summary>This is the first start: <see cref="Claim.Instance"/> listens for later ones.</summary>
        First,
        /// <summary>A running start took the files (or the request to come forward): this one ends.</summary>
        HandedOver,
        /// <summary>No hand-over is possible (no usable runtime folder, or the running start does not answer).</summary>
        Unavailable,
    }

    public readonly record struct Claim(Outcome Outcome, SingleInstance? Instance, string? Problem);

    /// <summary>
    /// Becomes the first start for <paramref name="dataFolder"/>, or hands <paramref name="files"/>
    /// (absolute paths; none to ask for the window) to the one running. <paramref name="received"/>
    /// hears, on a background thread, each later start's files (an empty list: come to the front).
    /// </summary>
    public static Claim Start(string appName, string dataFolder, IReadOnlyList<string> files, Action<IReadOnlyList<string>> received,
        string? runtimeFolder = null, TimeSpan? answerTimeout = null)
    {
        string? folder;
        try
        {
            folder = runtimeFolder ?? RuntimeFolder(appName);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return new Claim(Outcome.Unavailable, null, $"no runtime folder: {ex.Message}");
        }
        if (folder == null) return new Claim(Outcome.Unavailable, null, "no private runtime folder");
        var basePath = Path.Combine(folder, Key(dataFolder));
        var socketPath = basePath + ".socket";
        var timeout = answerTimeout ?? TimeSpan.FromSeconds(10);
        var deadline = DateTime.UtcNow + timeout;
        while (true)
        {
            var lockFile = TryLock(basePath + ".lock");
            if (lockFile != null)
            {
                try
                {
                    File.Delete(socketPath);
                    var listener = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                    listener.Bind(new UnixDomainSocketEndPoint(socketPath));
                    listener.Listen(8);
                    return new Claim(Outcome.First, new SingleInstance(lockFile, listener, socketPath, received), null);
                }
                catch (Exception ex) when (ex is IOException or SocketException or UnauthorizedAccessException)
                {
                    lockFile.Dispose();
                    return new Claim(Outcome.Unavailable, null, $"cannot listen on {socketPath}: {ex.Message}");
                }
            }
            // Another start holds the lock: it listens, or is about to.
            var problem = TryHandOver(socketPath, files, deadline);
            if (problem == null) return new Claim(Outcome.HandedOver, null, null);
            if (DateTime.UtcNow >= deadline) return new Claim(Outcome.Unavailable, null, problem);
            Thread.Sleep(50);
        }
    }

    /// <summary>The socket's and lock's name: the data folder's full path, hashed (socket paths are short).</summary>
    public static string Key(string dataFolder)
    {
        var full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(dataFolder));
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(full)))[..24];
    }

    /// <summary>
    /// $XDG_RUNTIME_DIR/NAME, or a folder of the user's own under the temporary folder when the
    /// desktop sets none; null when that folder is not the user's alone.
    /// </summary>
    public static string? RuntimeFolder(string appName)
    {
        if (OperatingSystem.IsWindows()) return null;
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        string folder = !string.IsNullOrEmpty(runtime) && Path.IsPathRooted(runtime)
            ? Path.Combine(runtime, appName.ToLowerInvariant())
            : Path.Combine(Path.GetTempPath(), $"{appName.ToLowerInvariant()}-{geteuid()}");
        const UnixFileMode Private = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
        if (!Directory.Exists(folder)) Directory.CreateDirectory(folder, Private);
        var info = new DirectoryInfo(folder);
        // Someone else's folder (or a link to one) in a shared temporary folder is not used: only
        // its owner may change its mode.
        if (info.LinkTarget != null) return null;
        try
        {
            if ((info.UnixFileMode & ~Private) != 0) File.SetUnixFileMode(folder, Private);
        }
        catch (UnauthorizedAccessException)
        {
            return null;
        }
        return folder;
    }

    private static FileStream? TryLock(string path)
    {
        try
        {
            // .NET takes an exclusive advisory lock (flock) for FileShare.None; it dies with the process.
            return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException)
        {
            return null;
        }
    }

    /// <summary>Sends the files to the running start; null when it answered, else why not.</summary>
    private static string? TryHandOver(string socketPath, IReadOnlyList<string> files, DateTime deadline)
    {
        try
        {
            using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            socket.Connect(new UnixDomainSocketEndPoint(socketPath));
            int wait = (int)Math.Max(1000, (deadline - DateTime.UtcNow).TotalMilliseconds);
            socket.SendTimeout = wait;
            socket.ReceiveTimeout = wait;
            var message = new StringBuilder(Greeting).Append('\0');
            foreach (var f in files) message.Append(f).Append('\0');
            socket.Send(Encoding.UTF8.GetBytes(message.ToString()));
            socket.Shutdown(SocketShutdown.Send);
            var reply = new byte[16];
            int n = socket.Receive(reply);
            return Encoding.ASCII.GetString(reply, 0, n) == Answer ? null : "the running start gave no answer";
        }
        catch (SocketException ex)
        {
            return $"the running start does not answer: {ex.Message}";
        }
    }

    private void Accept()
    {
        while (!_disposed)
        {
            Socket client;
            try
            {
                client = _listener.Accept();
            }
            catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
            {
                if (!_disposed) Log.Warning($"single instance: accept failed: {ex.Message}");
                return;
            }
            using (client)
            {
                try
                {
                    client.ReceiveTimeout = 5000;
                    client.SendTimeout = 5000;
                    var files = Read(client);
                    if (files == null)
                    {
                        Log.Warning("single instance: a message that is not a hand-over was ignored");
                        continue;
                    }
                    try
                    {
                        _received(files);
                    }
                    catch (Exception ex)
                    {
                        // A fault of the listener's owner must not end the listening (nor the process).
                        Log.Error($"single instance: a hand-over could not be taken: {ex}");
                        continue;
                    }
                    client.Send(Encoding.ASCII.GetBytes(Answer));
                }
                catch (SocketException ex)
                {
                    Log.Warning($"single instance: a hand-over broke off: {ex.Message}");
                }
            }
        }
    }

    // The greeting and the paths, each ended by a NUL (the one character no path holds).
    private static List<string>? Read(Socket client)
    {
        var buffer = new MemoryStream();
        var chunk = new byte[8192];
        int n;
        while ((n = client.Receive(chunk)) > 0)
        {
            if (buffer.Length + n > MaxMessageBytes) return null;
            buffer.Write(chunk, 0, n);
        }
        var parts = Encoding.UTF8.GetString(buffer.ToArray()).Split('\0');
        if (parts.Length < 2 || parts[0] != Greeting || parts[^1].Length != 0) return null;
        return [.. parts[1..^1].Where(p => p.Length > 0)];
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        // Shutdown wakes the blocked accept; the socket file goes before the lock, so a start
        // that gets the lock next never finds a dead socket it did not expect.
        try { _listener.Shutdown(SocketShutdown.Both); } catch (SocketException) { }
        _listener.Dispose();
        _acceptor.Join(2000);
        try { File.Delete(_socketPath); } catch (IOException) { }
        _lock.Dispose();
    }

    [DllImport("libc")] private static extern uint geteuid();
}
