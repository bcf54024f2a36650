/*
 * Gives file chooser tests a bus and a portal without a desktop. PrivateSessionBus starts
 * dbus-daemon and exposes its address; FakePortal.StartAsync connects there and takes the portal's
 * bus name. Calls then reach HandleMethodAsync, which records them, replies at once with a request
 * path and sends the user's answer later as a Response signal. Tests steer that answer through the
 * settable properties.
 */
using System.Diagnostics;
using Pictavo.Platform;
using Tmds.DBus.Protocol;

namespace Pictavo.Tests.Picker;

/// <summary>A session bus of the test's own: a real dbus-daemon on a private socket, stopped with the test.</summary>
internal sealed class PrivateSessionBus : IDisposable
{
    private readonly Process _daemon;

    /// <summary>
    /// Blocks until the daemon has printed its address, for ten seconds at most; after that a
    /// TimeoutException is thrown.
    /// </summary>
    public PrivateSessionBus()
    {
        var psi = new ProcessStartInfo("dbus-daemon") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Without forking, the started process is the daemon itself, so Kill in Dispose reaches
        // it. The address arrives as the first line on standard output.
        foreach (var a in new[] { "--session", "--nofork", "--print-address" }) psi.ArgumentList.Add(a);
        _daemon = Process.Start(psi) ?? throw new InvalidOperationException("dbus-daemon did not start");
        var line = _daemon.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(10)).GetAwaiter().GetResult();
        // The line is null when the daemon closed its output without printing, and its error
        // output then tells why.
        if (string.IsNullOrWhiteSpace(line)) throw new InvalidOperationException("dbus-daemon printed no address: " + _daemon.StandardError.ReadToEnd());
        Address = line.Trim();
    }

    public string Address { get; }

    public void Dispose()
    {
        try { _daemon.Kill(); _daemon.WaitForExit(5000); } catch (InvalidOperationException) { }
        _daemon.Dispose();
    }
}

/// <summary>
/// The desktop portal's file chooser as a real peer on the bus: it owns the portal's name,
/// answers the version property and OpenFile, and sends the Response signal on the request's
/// path as a desktop does once the user has chosen (or cancelled).
/// </summary>
internal sealed class FakePortal : IPathMethodHandler, IDisposable
{
    private readonly DBusConnection _connection;

    private FakePortal(DBusConnection connection) => _connection = connection;

    public static async Task<FakePortal> StartAsync(string address)
    {
        var c = new DBusConnection(address);
        await c.ConnectAsync();
        var portal = new FakePortal(c);
        // The handler is in place before the name is requested, so a client that finds the name
        // also finds someone answering.
        c.AddMethodHandler(portal);
        await c.RequestNameAsync(PortalFileChooser.BusName);
        return portal;
    }

    public string Path => PortalFileChooser.ObjectPath;
    /// <summary>
    /// Close calls arrive on request paths below ObjectPath, so child paths must be handled too.
    /// </summary>
    public bool HandlesChildPaths => true;

    /// <summary>The answer: 0 chosen, 1 cancelled, 2 failed; with the chosen addresses.</summary>
    public uint ResponseCode { get; set; }
    /// <summary>
    /// Sent with whatever ResponseCode is set, even a cancelled one.
    /// </summary>
    public string[] Uris { get; set; } = [];
    /// <summary>False: the dialog stays open, no answer comes.</summary>
    public bool Answers { get; set; } = true;
    /// <summary>Answer on a request path of the portal's own choosing, as old portals do.</summary>
    public bool OwnRequestPath { get; set; }

    /// <summary>
    /// Filled under a lock on the list itself, as is Closed, because calls do not arrive on the
    /// test's own thread.
    /// </summary>
    public readonly List<(string title, Dictionary<string, VariantValue> options)> Calls = [];
    public readonly List<string> Closed = [];

    public ValueTask HandleMethodAsync(MethodContext context)
    {
        var request = context.Request;
        string member = request.MemberAsString ?? "", iface = request.InterfaceAsString ?? "";
        if (iface == "org.freedesktop.DBus.Properties" && member == "Get")
        {
            var r = request.GetBodyReader();
            // The body is read in order: first the interface, then the property name.
            if (r.ReadString() != PortalFileChooser.Interface || r.ReadString() != "version")
            {
                context.ReplyError("org.freedesktop.DBus.Error.UnknownProperty", "no such property");
                return default;
            }
            using var w = context.CreateReplyWriter("v");
            w.WriteVariantUInt32(4);
            context.Reply(w.CreateMessage());
        }
        else if (iface == PortalFileChooser.Interface && member == "OpenFile")
        {
            var r = request.GetBodyReader();
            // The parent window comes first in the body; it is read to get past it to the title.
            r.ReadString();
            var title = r.ReadString();
            var options = r.ReadDictionaryOfStringToVariantValue();
            lock (Calls) Calls.Add((title, options));
            // The request path holds the caller's bus name without the colon and with underscores
            // for dots: \":1.42\" becomes \"1_42\".
            var sender = (request.SenderAsString ?? "").TrimStart(':').Replace('.', '_');
            // By default the caller picks the last path part and can listen before it calls; a
            // call without handle_token throws here. The portal's own token for the first call is
            // \"portal1\".
            var token = OwnRequestPath ? "portal" + Calls.Count : options["handle_token"].GetString();
            var handle = $"{PortalFileChooser.ObjectPath}/request/{sender}/{token}";
            var destination = request.SenderAsString!;
            // The reply goes out before the signal is scheduled, so the caller gets the path
            // first.
            using (var w = context.CreateReplyWriter("o"))
            {
                w.WriteObjectPath(handle);
                context.Reply(w.CreateMessage());
            }
            if (Answers) _ = Task.Run(async () =>
            {
                // With a path of the portal's own, the caller learns it from the reply and needs
                // longer to start listening. ResponseCode and Uris are read after this delay, so
                // later changes still count.
                await Task.Delay(OwnRequestPath ? 200 : 20);
                _connection.TrySendMessage(ResponseSignal(destination, handle));
            });
        }
        else if (iface == "org.freedesktop.portal.Request" && member == "Close")
        {
            lock (Closed) Closed.Add(request.PathAsString ?? "");
            if (!context.NoReplyExpected)
            {
                using var w = context.CreateReplyWriter(null);
                context.Reply(w.CreateMessage());
            }
        }
        else context.ReplyUnknownMethodError();
        return default;
    }

    private MessageBuffer ResponseSignal(string destination, string handle)
    {
        using var w = _connection.GetMessageWriter();
        w.WriteSignalHeader(destination, handle, "org.freedesktop.portal.Request", "Response", "ua{sv}");
        w.WriteUInt32(ResponseCode);
        var d = w.WriteDictionaryStart();
        // One dictionary entry: the key, then a variant written as its signature followed by the
        // array.
        w.WriteDictionaryEntryStart();
        w.WriteString("uris");
        w.WriteSignature("as");
        w.WriteArray(Uris);
        w.WriteDictionaryEnd(d);
        return w.CreateMessage();
    }

    /// <summary>
    /// Ends the connection; the bus belongs to whoever started it.
    /// </summary>
    public void Dispose() => _connection.Dispose();
}
