/*
 * Asks the desktop portal over D-Bus to let the user pick one picture and returns its local path.
 * Callers can probe once for the portal, then open the dialog; both go through one lazily made
 * connection, guarded by a semaphore and kept until disposal. Opening is a two-step exchange: the
 * method call returns only a request handle, and the user's choice arrives later as a signal that
 * completes a task. Setup steps are mostly bounded by the answer timeout, while the wait for the
 * user ends only with an answer, an error or cancellation.
 */
using Tmds.DBus.Protocol;

namespace Pictavo.Platform;

/// <summary>
/// The desktop's file dialog through the XDG desktop portal (org.freedesktop.portal.FileChooser
/// on the session bus): one picture file, filtered to the formats the picker reads. The answer
/// comes as a Response signal on the request's own object path, which is subscribed to before
/// the call so a quick answer is not missed; only the portal's own bus name is listened to.
/// </summary>
public sealed class PortalFileChooser : IFileDialog, IDisposable
{
    public const string BusName = "org.freedesktop.portal.Desktop";
    public const string ObjectPath = "/org/freedesktop/portal/desktop";
    public const string Interface = "org.freedesktop.portal.FileChooser";
    private const string RequestInterface = "org.freedesktop.portal.Request";

    /// <summary>
    /// Each pair is sent to the portal twice, once as a name pattern and once as a MIME type, so a
    /// new format needs both halves here.
    /// </summary>
    private static readonly (string pattern, string mime)[] Formats =
    [
        ("*.png", "image/png"), ("*.jpg", "image/jpeg"), ("*.jpeg", "image/jpeg"), ("*.webp", "image/webp"),
        ("*.bmp", "image/bmp"), ("*.gif", "image/gif"),
    ];

    /// <summary>
    /// Creating the instance only stores the address; the bus is first contacted by a probe or an
    /// open call.
    /// </summary>
    private static readonly Lazy<PortalFileChooser> SessionChooser = new(() => new PortalFileChooser(DBusAddress.Session));

    private readonly string? _address;
    private readonly SemaphoreSlim _gate = new(1, 1);
    private DBusConnection? _connection;
    /// <summary>
    /// Holds the task itself, so later callers share the probe's result, and a false answer is kept
    /// as well.
    /// </summary>
    private Task<bool>? _available;

    /// <summary>The chooser on the user's session bus.</summary>
    public static PortalFileChooser Session => SessionChooser.Value;

    /// <summary>
    /// A null or empty address is accepted here and fails in Connect: the probe then reports false,
    /// while opening a picture throws.
    /// </summary>
    public PortalFileChooser(string? busAddress) => _address = busAddress;

    /// <summary>How long the portal may take to answer a call (not the user's choice, which has no limit).</summary>
    public TimeSpan AnswerTimeout { get; set; } = TimeSpan.FromSeconds(3);

    /// <summary>Filter name shown in the dialog.</summary>
    public string FilterName { get; set; } = "Pictures";

    /// <summary>Whether a portal on the bus offers the file chooser; asked once.</summary>
    public Task<bool> IsAvailableAsync() => _available ??= Probe();

    private async Task<bool> Probe()
    {
        try
        {
            var connection = await Connect().ConfigureAwait(false);
            // Reading the interface's version property proves that the portal is there without
            // showing a dialog.
            uint version = await connection.CallMethodAsync(VersionCall(connection), (m, _) => m.GetBodyReader().ReadVariantValue().GetUInt32())
                .WaitAsync(AnswerTimeout).ConfigureAwait(false);
            Log.Info($"file chooser portal version {version}");
            return true;
        }
        catch (Exception e)
        {
            Log.Info($"no file chooser portal: {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// The gate lets one caller connect while others wait and then reuse the result. The field is
    /// set only after success, so a failed attempt is retried by the next call.
    /// </summary>
    private async Task<DBusConnection> Connect()
    {
        await _gate.WaitAsync().ConfigureAwait(false);
        try
        {
            if (_connection != null) return _connection;
            if (string.IsNullOrEmpty(_address)) throw new InvalidOperationException("no session bus");
            var c = new DBusConnection(_address);
            try
            {
                await c.ConnectAsync().AsTask().WaitAsync(AnswerTimeout).ConfigureAwait(false);
            }
            catch
            {
                // No field refers to this connection yet, so it must be released here.
                c.Dispose();
                throw;
            }
            return _connection = c;
        }
        finally
        {
            _gate.Release();
        }
    }

    /// <summary>The chosen picture's local path; null when the user cancelled or the portal gave no local file.</summary>
    public async Task<string?> OpenPictureAsync(string title, CancellationToken cancellationToken)
    {
        var connection = await Connect().ConfigureAwait(false);
        // Eight random bytes give 16 hex digits, which keeps concurrent requests apart and uses
        // only characters allowed in an object path.
        var token = "pictavo" + Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(8));
        // The portal builds the request path from the caller's unique name: ":1.42" becomes
        // "1_42", giving ".../request/1_42/pictavo...".
        var sender = (connection.UniqueName ?? "").TrimStart(':').Replace('.', '_');
        var expected = $"{ObjectPath}/request/{sender}/{token}";
        // Continuations run asynchronously so that the caller's code does not run inside the
        // signal handler.
        var answer = new TaskCompletionSource<(uint code, string[] uris)>(TaskCreationOptions.RunContinuationsAsynchronously);

        void Heard(Notification<(uint, string[])> n)
        {
            // Two subscriptions may share this handler, so the Try forms let the first outcome win
            // and ignore later ones.
            if (n.HasValue) answer.TrySetResult(n.Value);
            else if (n.IsCompletion) answer.TrySetException(new IOException("the portal stopped answering"));
        }

        using var watch = await connection.WatchSignalAsync(BusName, expected, RequestInterface, "Response", ReadResponse, Heard, ObserverFlags.None, false, null)
            .AsTask().WaitAsync(AnswerTimeout).ConfigureAwait(false);
        string handle = await connection.CallMethodAsync(OpenFileCall(connection, title, token, FilterName), (m, _) => m.GetBodyReader().ReadObjectPathAsString())
            .WaitAsync(AnswerTimeout).ConfigureAwait(false);

        // Portals before version 0.9 pick their own request path: listen there too.
        using var late = handle == expected ? null
            : await connection.WatchSignalAsync(BusName, handle, RequestInterface, "Response", ReadResponse, Heard, ObserverFlags.None, false, null).ConfigureAwait(false);

        (uint code, string[] uris) result;
        try
        {
            result = await answer.Task.WaitAsync(cancellationToken).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            // Without this the dialog would stay on screen after the caller has given up.
            CloseRequest(connection, handle);
            throw;
        }
        // Code 0 means the user confirmed; any other code, or an empty list, counts as no choice.
        if (result.code != 0 || result.uris.Length == 0) return null;
        return LocalPath(result.uris[0]);
    }

    private static MessageBuffer VersionCall(DBusConnection connection)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(BusName, ObjectPath, "org.freedesktop.DBus.Properties", "Get", "ss", MessageFlags.None);
        writer.WriteString(Interface);
        writer.WriteString("version");
        return writer.CreateMessage();
    }

    private static MessageBuffer OpenFileCall(DBusConnection connection, string title, string token, string filterName)
    {
        // The writes below must follow the signature "ssa{sv}" in order: two strings, then the
        // options dictionary.
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(BusName, ObjectPath, Interface, "OpenFile", "ssa{sv}", MessageFlags.None);
        writer.WriteString("");
        writer.WriteString(title);
        var options = writer.WriteDictionaryStart();
        writer.WriteDictionaryEntryStart();
        writer.WriteString("handle_token");
        writer.WriteVariantString(token);
        writer.WriteDictionaryEntryStart();
        writer.WriteString("modal");
        writer.WriteVariantBool(true);
        writer.WriteDictionaryEntryStart();
        writer.WriteString("multiple");
        writer.WriteVariantBool(false);
        writer.WriteDictionaryEntryStart();
        writer.WriteString("filters");
        // This variant is written by hand: its signature comes first, and the value must match it,
        // a list of named filters each holding (kind, text) pairs.
        writer.WriteSignature("a(sa(us))");
        var filters = writer.WriteArrayStart(DBusType.Struct);
        writer.WriteStructureStart();
        writer.WriteString(filterName);
        var patterns = writer.WriteArrayStart(DBusType.Struct);
        foreach (var (pattern, mime) in Formats)
        {
            // Each format adds two entries, kind 0 with the pattern and kind 1 with the MIME type,
            // so six formats make twelve.
            writer.WriteStructureStart();
            writer.WriteUInt32(0);
            writer.WriteString(pattern);
            writer.WriteStructureStart();
            writer.WriteUInt32(1);
            writer.WriteString(mime);
        }
        // Containers close from the inside out: patterns, filters, then options.
        writer.WriteArrayEnd(patterns);
        writer.WriteArrayEnd(filters);
        writer.WriteDictionaryEnd(options);
        return writer.CreateMessage();
    }

    /// <summary>The local path of a "file://" address; null for any other kind.</summary>
    internal static string? LocalPath(string uri)
    {
        if (!Uri.TryCreate(uri, UriKind.Absolute, out var u) || !u.IsFile || !string.IsNullOrEmpty(u.Host)) return null;
        return u.LocalPath;
    }

    private static (uint, string[]) ReadResponse(Message message, object? state)
    {
        var reader = message.GetBodyReader();
        uint code = reader.ReadUInt32();
        var results = reader.ReadDictionaryOfStringToVariantValue();
        // A response without "uris" yields an empty array, which the caller turns into null.
        var uris = results.TryGetValue("uris", out var v) ? v.GetArray<string>() : [];
        return (code, uris);
    }

    private static void CloseRequest(DBusConnection connection, string handle)
    {
        try
        {
            using var writer = connection.GetMessageWriter();
            // No reply is awaited, and a failure is only logged, so the caller still receives the
            // original cancellation.
            writer.WriteMethodCallHeader(BusName, handle, RequestInterface, "Close", null, MessageFlags.NoReplyExpected);
            connection.TrySendMessage(writer.CreateMessage());
        }
        catch (Exception e)
        {
            Log.Info($"cannot close the file dialog: {e.Message}");
        }
    }

    public void Dispose()
    {
        _connection?.Dispose();
        // Connect tests this field, so clearing it keeps a disposed connection from being handed
        // out again.
        _connection = null;
    }
}
