/*
 * Answers screen readers from snapshots, so the bus's threads do not read the scene. Start hooks
 * the frame's end and lets ConnectAsync join the bus; from then on Handler passes each call to
 * Handle, which waits in SnapshotAsync for a fresh tree and replies from its node. OnFrameEnded
 * makes that tree on the main thread, completes the waiting questions and has SendChanges signal
 * what differs from the frame before. Calls that act on a control go the other way, through OnMain
 * to Press, Focus or SetCaret. The threads meet in the volatile snapshot fields, _lastAsked, and
 * the locked _waiting and _listening.
 */
using System.Numerics;
using Tmds.DBus.Protocol;

namespace Pictavo.Platform;

/// <summary>
/// Publishes the window's controls to screen readers over the accessibility bus: it asks the
/// session bus for that bus's address, serves each object of an <see cref="AccessibleTree"/> at
/// its own path and has the registry embed the application. The tree is read on the main thread
/// at a frame's end, and only while a client has asked within <see cref="IdleAfter"/> or listens to
/// events: without a client the bridge costs a flag test per frame. Nothing starts without a bus.
/// </summary>
public sealed class AtSpiBridge : IDisposable
{
    /// <summary>
    /// Objects are served at this path followed by their id; the application has the word root in
    /// place of a number.
    /// </summary>
    private const string Prefix = "/org/a11y/atspi/accessible";
    private const string RootPath = Prefix + "/root";
    /// <summary>
    /// The protocol's path for no object, sent where a reference is due and there is none to give.
    /// </summary>
    private const string NullPath = "/org/a11y/atspi/null";
    private const string IAccessible = "org.a11y.atspi.Accessible", IApplication = "org.a11y.atspi.Application",
        IComponent = "org.a11y.atspi.Component", IAction = "org.a11y.atspi.Action", IText = "org.a11y.atspi.Text",
        IProperties = "org.freedesktop.DBus.Properties", IRegistry = "org.a11y.atspi.Registry";

    /// <summary>How long after a client's last question the tree keeps being read every frame.</summary>
    public static readonly TimeSpan IdleAfter = TimeSpan.FromSeconds(3);

    private readonly Engine _engine;
    private readonly AccessibleTree _tree;
    private readonly string _title;
    private DBusConnection? _bus;
    /// <summary>
    /// The registry's answer to Embed, handed out as the application's parent. Until then the
    /// parent is the null object.
    /// </summary>
    private string _desktopBus = "", _desktopPath = NullPath;
    /// <summary>
    /// Written at the frame's end and read on the bus's threads; volatile makes a newly published
    /// tree visible there.
    /// </summary>
    private volatile AccessibleSnapshot? _snapshot;
    /// <summary>
    /// Starts far enough back that the first frames count neither as fresh nor as following an
    /// earlier snapshot.
    /// </summary>
    private volatile int _snapshotFrame = -10;
    /// <summary>
    /// Environment.TickCount64 at the last question. The bus's threads write it and the main thread
    /// reads it, both through Interlocked.
    /// </summary>
    private long _lastAsked;
    /// <summary>
    /// The size of _listening, copied out so the test at each frame's end needs no lock.
    /// </summary>
    private volatile int _listeners;
    /// <summary>
    /// One entry per client and event, made and removed in Listen under a lock on the set itself.
    /// </summary>
    private readonly HashSet<string> _listening = [];
    /// <summary>
    /// The number the registry assigns through Properties.Set; the bridge only keeps it and reads
    /// it back.
    /// </summary>
    private int _appId;
    private bool _disposed;
    /// <summary>
    /// Questions that found no fresh tree, guarded by a lock on the list. The next successful Build
    /// answers them all at once.
    /// </summary>
    private readonly List<TaskCompletionSource<AccessibleSnapshot>> _waiting = [];

    private AtSpiBridge(Engine engine, Func<Vector2, Vector2> toWindow)
    {
        _engine = engine;
        _tree = new AccessibleTree(engine, toWindow);
        _title = engine.Options.WindowTitle;
    }

    /// <summary>Whether the registry has embedded the application.</summary>
    public bool Registered { get; private set; }

    /// <summary>Frames whose end read the tree (a client was about); for the benchmark and tests.</summary>
    public int SnapshotsTaken { get; private set; }

    /// <summary>
    /// Starts the bridge for the engine's window (<paramref name="toWindow"/> maps screen points to
    /// window pixels). The connection is made in the background; without an accessibility bus the
    /// bridge logs one line and stays idle.
    /// </summary>
    public static AtSpiBridge Start(Engine engine, Func<Vector2, Vector2> toWindow, string? sessionBus = null)
    {
        var bridge = new AtSpiBridge(engine, toWindow);
        engine.FrameEnded += bridge.OnFrameEnded;
        // The task can be dropped because ConnectAsync catches its own failures and reports the
        // outcome through Ready.
        _ = bridge.ConnectAsync(sessionBus ?? DBusAddress.Session);
        return bridge;
    }

    /// <summary>Hooks the bridge to the frame's end or takes it off (the benchmark's bridge-off frames, in the same run).</summary>
    internal void Attach(bool on)
    {
        // Taken off first in either case, so attaching twice does not hook the handler twice.
        _engine.FrameEnded -= OnFrameEnded;
        if (on) _engine.FrameEnded += OnFrameEnded;
    }

    /// <summary>Completes once the bridge is registered (true) or has given up (false).</summary>
    public Task<bool> Ready => _ready.Task;
    /// <summary>
    /// Continuations run elsewhere, so whoever awaits Ready does not hold up the connecting code.
    /// </summary>
    private readonly TaskCompletionSource<bool> _ready = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>
    /// Joins in a fixed order: the bus's address from the session bus, the connection, the
    /// handlers, the listeners and last Embed. Each wait for an answer is limited to three seconds,
    /// and any failure ends in the one catch.
    /// </summary>
    private async Task ConnectAsync(string? sessionAddress)
    {
        try
        {
            // Thrown into the catch below, so a missing session bus ends like one that does not
            // answer.
            if (string.IsNullOrEmpty(sessionAddress)) throw new InvalidOperationException("no session bus");
            string address;
            // The session bus is needed only for the address, so its connection is closed before
            // the other is opened.
            using (var session = new DBusConnection(sessionAddress))
            {
                await session.ConnectAsync().AsTask().WaitAsync(TimeSpan.FromSeconds(3)).ConfigureAwait(false);
                address = await session.CallMethodAsync(Call(session, "org.a11y.Bus", "/org/a11y/bus", "org.a11y.Bus", "GetAddress"),
                    (m, _) => m.GetBodyReader().ReadString()).WaitAsync(TimeSpan.FromSeconds(3)).ConfigureAwait(false);
            }
            var bus = new DBusConnection(address);
            await bus.ConnectAsync().AsTask().WaitAsync(TimeSpan.FromSeconds(3)).ConfigureAwait(false);
            // Handlers come before Embed, because the registry may question the application as
            // soon as it hears of it.
            bus.AddMethodHandler(new Handler(this, Prefix));
            bus.AddMethodHandler(new Handler(this, "/org/a11y/atspi/cache"));
            // Set before Embed too: OnFrameEnded does nothing while this is null, and a question
            // asked during the embedding would get no tree.
            _bus = bus;
            // Clearing the field puts the frame hook to rest when the bus closes. The flag keeps
            // the bridge's own Dispose from being logged as a loss.
            _ = bus.DisconnectedAsync().ContinueWith(t =>
            {
                if (!_disposed) Log.Info($"accessibility: the accessibility bus went away ({t.Result?.Message})");
                _bus = null;
            }, TaskScheduler.Default);
            await WatchListeners(bus).ConfigureAwait(false);
            // The reply is a structure of bus name and object path, so the reader is aligned
            // before its two fields are read.
            var (name, path) = await bus.CallMethodAsync(EmbedCall(bus), (m, _) =>
            {
                var r = m.GetBodyReader();
                r.AlignStruct();
                return (r.ReadString(), r.ReadObjectPathAsString());
            }).WaitAsync(TimeSpan.FromSeconds(3)).ConfigureAwait(false);
            (_desktopBus, _desktopPath) = (name, path);
            Registered = true;
            Log.Info($"accessibility: registered on the accessibility bus as {bus.UniqueName}");
            _ready.TrySetResult(true);
        }
        catch (Exception e)
        {
            // Releases whoever awaits Ready with false. The bridge stays hooked to the frame's end
            // but returns at once there, having no bus.
            Log.Info($"accessibility: no accessibility bus answers ({e.GetType().Name}: {e.Message}); screen readers will not see the window");
            _bus?.Dispose();
            _bus = null;
            _ready.TrySetResult(false);
        }
    }

    /// <summary>
    /// Makes a call without arguments, hence the null signature.
    /// </summary>
    private static MessageBuffer Call(DBusConnection c, string dest, string path, string iface, string member)
    {
        using var w = c.GetMessageWriter();
        w.WriteMethodCallHeader(dest, path, iface, member, null, MessageFlags.None);
        return w.CreateMessage();
    }

    /// <summary>
    /// Hands the registry one structure: this connection's unique name and the root's path, which
    /// together address the application.
    /// </summary>
    private static MessageBuffer EmbedCall(DBusConnection c)
    {
        using var w = c.GetMessageWriter();
        w.WriteMethodCallHeader("org.a11y.atspi.Registry", RootPath, "org.a11y.atspi.Socket", "Embed", "(so)", MessageFlags.None);
        w.WriteStructureStart();
        w.WriteString(c.UniqueName ?? "");
        w.WriteObjectPath(RootPath);
        return w.CreateMessage();
    }

    // Events are sent while some client has asked the registry for them or has just asked a question.
    private async Task WatchListeners(DBusConnection bus)
    {
        // Both signals are watched before the existing listeners are asked for, so none that
        // registers in between is missed. One that is reported twice is a single entry in the set.
        await bus.WatchSignalAsync("org.a11y.atspi.Registry", "/org/a11y/atspi/registry", IRegistry, "EventListenerRegistered",
            (m, _) => { var r = m.GetBodyReader(); return (r.ReadString(), r.ReadString()); },
            n => { if (n.HasValue) Listen(n.Value.Item1, n.Value.Item2, true); }, ObserverFlags.None, false, null).ConfigureAwait(false);
        await bus.WatchSignalAsync("org.a11y.atspi.Registry", "/org/a11y/atspi/registry", IRegistry, "EventListenerDeregistered",
            (m, _) => { var r = m.GetBodyReader(); return (r.ReadString(), r.ReadString()); },
            n => { if (n.HasValue) Listen(n.Value.Item1, n.Value.Item2, false); }, ObserverFlags.None, false, null).ConfigureAwait(false);
        try
        {
            var events = await bus.CallMethodAsync(Call(bus, "org.a11y.atspi.Registry", "/org/a11y/atspi/registry", IRegistry, "GetRegisteredEvents"), (m, _) =>
            {
                var list = new List<(string, string)>();
                var r = m.GetBodyReader();
                var end = r.ReadArrayStart(DBusType.Struct);
                while (r.HasNext(end))
                {
                    // Each array element is a structure and begins on an aligned position, so this
                    // is needed before every pair.
                    r.AlignStruct();
                    list.Add((r.ReadString(), r.ReadString()));
                }
                return list;
            }).WaitAsync(TimeSpan.FromSeconds(3)).ConfigureAwait(false);
            foreach (var (b, e) in events) Listen(b, e, true);
        }
        catch (DBusErrorReplyException) { }
    }

    /// <summary>
    /// Keeps the set of client and event pairs. The newline ends the client's name, so removing all
    /// of \":1.5\" does not touch \":1.50\".
    /// </summary>
    private void Listen(string bus, string evt, bool on)
    {
        lock (_listening)
        {
            if (on) _listening.Add(bus + "\n" + evt);
            // A client that leaves is deregistered with an empty event: all of its events go.
            else if (evt.Length == 0) _listening.RemoveWhere(k => k.StartsWith(bus + "\n", StringComparison.Ordinal));
            else _listening.Remove(bus + "\n" + evt);
            _listeners = _listening.Count;
        }
    }

    /// <summary>
    /// A registered listener keeps this true for as long as it stays; a mere question does so for
    /// three seconds.
    /// </summary>
    private bool ClientAbout =>
        _listeners > 0 || Environment.TickCount64 - Interlocked.Read(ref _lastAsked) < (long)IdleAfter.TotalMilliseconds;

    // ---- the main thread's side ----

    private void OnFrameEnded()
    {
        if (_bus == null || _disposed) return;
        bool waiting;
        // Someone waiting is served even when the frame took so long that IdleAfter has already
        // run out.
        lock (_waiting) waiting = _waiting.Count > 0;
        if (!waiting && !ClientAbout) return;
        // Changes are told against the frame before; after an idle spell the old tree says nothing true.
        var before = _snapshotFrame == _engine.Clock.Frame - 1 ? _snapshot : null;
        _snapshotFrame = _engine.Clock.Frame;
        AccessibleSnapshot now;
        // After a failure the waiting questions stay in the list, and the next frame tries again
        // for them.
        try { now = _tree.Build(_title); }
        catch (Exception e)
        {
            Log.Exception(e);
            return;
        }
        SnapshotsTaken++;
        _snapshot = now;
        List<TaskCompletionSource<AccessibleSnapshot>> done;
        // The list is copied and emptied under the lock, and the tasks are completed outside it.
        lock (_waiting)
        {
            done = [.. _waiting];
            _waiting.Clear();
        }
        foreach (var w in done) w.TrySetResult(now);
        // A client that asked a moment ago may be listening already: its registration can come after the change.
        if (before != null) SendChanges(before, now);
    }

    /// <summary>The tree as of the last frame a client was about; the next frame's when none is fresh.</summary>
    private Task<AccessibleSnapshot> SnapshotAsync()
    {
        // Done for each question, also one answered from the snapshot at hand, so a client that
        // keeps asking keeps the tree fresh.
        Interlocked.Exchange(ref _lastAsked, Environment.TickCount64);
        // Fresh means read at the end of the frame just done: questions sent together must not see an old tree.
        if (_snapshot is { } s && _engine.Clock.Frame - _snapshotFrame <= 1) return Task.FromResult(s);
        // The result is set on the main thread; without this option the rest of Handle could run
        // there as well.
        var tcs = new TaskCompletionSource<AccessibleSnapshot>(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (_waiting) _waiting.Add(tcs);
        return tcs.Task;
    }

    /// <summary>Runs <paramref name="work"/> on the main thread and gives its answer.</summary>
    private Task<T> OnMain<T>(Func<T> work)
    {
        // The scene may be touched only on the main thread. An exception from the work travels
        // back through the task to Handler, which makes an error reply of it.
        var tcs = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        _engine.Tasks.Context.Post(_ =>
        {
            try { tcs.TrySetResult(work()); }
            catch (Exception e) { tcs.TrySetException(e); }
        }, null);
        return tcs.Task;
    }

    // ---- events ----

    private void SendChanges(AccessibleSnapshot before, AccessibleSnapshot now)
    {
        // Taken once, since the disconnect callback can clear the field on another thread while
        // the changes are being sent.
        var bus = _bus;
        if (bus == null) return;
        foreach (var (id, node) in now.Nodes)
        {
            // A node new in this frame has nothing to compare with; its parent's ChildrenChanged
            // tells of it, as it does of one that went.
            if (before[id] is not { } old)
                continue;
            if (old.name != node.name) Signal(bus, id, "org.a11y.atspi.Event.Object", "PropertyChange", "accessible-name", 0, node.name);
            // The exclusive or leaves just the bits that differ. A control that lost the focus has
            // bit 12 set here and sends \"focused\" with 0.
            ulong changed = old.states ^ node.states;
            if (changed != 0)
                foreach (var (bit, name) in AtSpi.StateNames)
                    if ((changed & (1UL << bit)) != 0) Signal(bus, id, "org.a11y.atspi.Event.Object", "StateChanged", name, node.Has(bit) ? 1 : 0, null);
            if (!old.children.SequenceEqual(node.children))
            {
                // A removed child is told with its place in the old list, an added one with its
                // place in the new. From [5, 6, 7] to [5, 7, 8] that is remove 6 at 1, then add 8
                // at 2.
                foreach (var gone in old.children.Except(node.children))
                    Signal(bus, id, "org.a11y.atspi.Event.Object", "ChildrenChanged", "remove", Array.IndexOf(old.children, gone), null, gone);
                foreach (var added in node.children.Except(old.children))
                    Signal(bus, id, "org.a11y.atspi.Event.Object", "ChildrenChanged", "add", Array.IndexOf(node.children, added), null, added);
            }
        }
        // Nothing is sent when the focus is lost altogether, since there is no object to send it
        // from.
        if (now.Focused >= 0 && now.Focused != before.Focused)
            Signal(bus, now.Focused, "org.a11y.atspi.Event.Focus", "Focus", "", 0, null);
    }

    /// <summary>
    /// The body is always detail, two numbers, a variant and a dictionary. The variant holds the
    /// child's reference when one is given, else the text, else the number 0.
    /// </summary>
    private void Signal(DBusConnection bus, int id, string iface, string member, string detail, int detail1, string? text, int child = -1)
    {
        var w = bus.GetMessageWriter();
        w.WriteSignalHeader(null, PathOf(id), iface, member, "siiva{sv}");
        w.WriteString(detail);
        w.WriteInt32(detail1);
        w.WriteInt32(0);
        if (child >= 0)
        {
            // A variant is its signature followed by the value; for a structure both are written
            // by hand.
            w.WriteSignature("(so)");
            WriteRef(ref w, bus.UniqueName ?? "", PathOf(child));
        }
        else if (text != null) w.WriteVariantString(text);
        else w.WriteVariantInt32(0);
        // The signature demands a dictionary of properties, so an empty one is written.
        w.WriteDictionaryEnd(w.WriteDictionaryStart());
        // The result is not looked at: an event that cannot be sent is dropped and the frame goes
        // on.
        bus.TrySendMessage(w.CreateMessage());
        w.Dispose();
    }

    // ---- the bus's side ----

    private static string PathOf(int id) => id == AccessibleTree.RootId ? RootPath : $"{Prefix}/{id}";

    /// <summary>
    /// The reverse of PathOf: the root's path gives 0, the prefix with \"/12\" gives 12. Anything
    /// else gives -1, which no snapshot holds, so Handle answers that the object is unknown.
    /// </summary>
    private static int IdOf(string path)
    {
        if (path == RootPath) return AccessibleTree.RootId;
        return path.StartsWith(Prefix + "/", StringComparison.Ordinal) && int.TryParse(path.AsSpan(Prefix.Length + 1), out int id) ? id : -1;
    }

    /// <summary>
    /// The writer is a struct that carries its position, so it is passed by reference; writing to a
    /// copy would lose its place.
    /// </summary>
    private static void WriteRef(ref MessageWriter w, string bus, string path)
    {
        w.WriteStructureStart();
        w.WriteString(bus);
        w.WriteObjectPath(path);
    }

    private sealed class Handler(AtSpiBridge bridge, string path) : IPathMethodHandler
    {
        public string Path => path;
        /// <summary>
        /// Objects come and go without being registered one by one: the handler takes every path
        /// below its own, and Handle reads the id from it.
        /// </summary>
        public bool HandlesChildPaths => true;

        // One question at a time, as the clients ask them.
        public async ValueTask HandleMethodAsync(MethodContext context)
        {
            try { await bridge.Handle(context).ConfigureAwait(false); }
            catch (Exception e)
            {
                // The client gets an error instead of waiting for its timeout, unless an answer
                // has already gone out or none was wanted.
                Log.Warning($"accessibility: {context.Request.MemberAsString} failed: {e}");
                if (!context.ReplySent && !context.NoReplyExpected) context.ReplyError("org.a11y.atspi.Error.Failed", e.Message);
            }
        }
    }

    /// <summary>
    /// Sorts out a call in steps: the cache's path first, then the node, then properties by
    /// interface, then the rest by member name. The interface is checked only where two interfaces
    /// share a member's name.
    /// </summary>
    private async Task Handle(MethodContext c)
    {
        var request = c.Request;
        string path = request.PathAsString ?? "", iface = request.InterfaceAsString ?? "", member = request.MemberAsString ?? "";
        // Answered before a snapshot is asked for, so a question to the cache does not set the
        // tree being read. The list is empty and clients turn to the objects themselves.
        if (path == "/org/a11y/atspi/cache")
        {
            if (member == "GetItems")
            {
                using var w = c.CreateReplyWriter("a((so)(so)(so)iiassusau)");
                w.WriteArrayEnd(w.WriteArrayStart(DBusType.Struct));
                c.Reply(w.CreateMessage());
            }
            else c.ReplyUnknownMethodError();
            return;
        }
        int id = IdOf(path);
        // Arguments are read before the wait: the request is only ours until then.
        var args = ReadArgs(request);
        var snapshot = await SnapshotAsync().ConfigureAwait(false);
        var node = snapshot[id];
        if (node == null)
        {
            // Also the answer for an object that has left the screen since the client learned its
            // path.
            c.ReplyError("org.freedesktop.DBus.Error.UnknownObject", $"no object at {path}");
            return;
        }
        if (iface == IProperties)
        {
            if (member == "Get") ReplyProperty(c, node, args.s0, args.s1);
            else if (member == "GetAll") ReplyAll(c, node, args.s0);
            else if (member == "Set" && args.s1 == "Id")
            {
                // The value arrives as a variant, from which ReadArgs put the number into i0.
                _appId = args.i0;
                using var w = c.CreateReplyWriter(null);
                c.Reply(w.CreateMessage());
            }
            else c.ReplyUnknownMethodError();
            return;
        }
        switch (member)
        {
            case "GetChildAtIndex":
            {
                // Not a using declaration, because such a variable cannot be passed by reference
                // to WriteRef; it is disposed by hand after the reply.
                var w = c.CreateReplyWriter("(so)");
                int i = args.i0;
                if (i >= 0 && i < node.children.Length) WriteRef(ref w, BusName, PathOf(node.children[i]));
                else WriteRef(ref w, "", NullPath);
                c.Reply(w.CreateMessage());
                w.Dispose();
                return;
            }
            case "GetChildren":
            {
                var w = c.CreateReplyWriter("a(so)");
                var start = w.WriteArrayStart(DBusType.Struct);
                foreach (var k in node.children) WriteRef(ref w, BusName, PathOf(k));
                w.WriteArrayEnd(start);
                c.Reply(w.CreateMessage());
                w.Dispose();
                return;
            }
            case "GetIndexInParent":
                // The root's parent is -1, which finds no node, so the application answers -1; the
                // window answers 0.
                ReplyInt(c, snapshot[node.parent] is { } p ? Array.IndexOf(p.children, node.id) : -1);
                return;
            case "GetRelationSet":
            {
                using var w = c.CreateReplyWriter("a(ua(so))");
                w.WriteArrayEnd(w.WriteArrayStart(DBusType.Struct));
                c.Reply(w.CreateMessage());
                return;
            }
            case "GetRole":
            {
                using var w = c.CreateReplyWriter("u");
                w.WriteUInt32(node.role);
                c.Reply(w.CreateMessage());
                return;
            }
            case "GetRoleName":
            case "GetLocalizedRoleName":
                ReplyString(c, AtSpi.RoleName(node.role));
                return;
            case "GetState":
            {
                using var w = c.CreateReplyWriter("au");
                // The 64 states go out as two 32-bit words, the low one first. Checkable, bit 41,
                // is bit 9 of the second.
                w.WriteArray(new[] { (uint)(node.states & 0xFFFFFFFF), (uint)(node.states >> 32) });
                c.Reply(w.CreateMessage());
                return;
            }
            case "GetAttributes" when iface == IAccessible:
            {
                using var w = c.CreateReplyWriter("a{ss}");
                w.WriteArrayEnd(w.WriteDictionaryStart());
                c.Reply(w.CreateMessage());
                return;
            }
            case "GetApplication":
            {
                var w = c.CreateReplyWriter("(so)");
                WriteRef(ref w, BusName, RootPath);
                c.Reply(w.CreateMessage());
                w.Dispose();
                return;
            }
            case "GetInterfaces":
            {
                using var w = c.CreateReplyWriter("as");
                w.WriteArray(InterfacesOf(node));
                c.Reply(w.CreateMessage());
                return;
            }
            case "GetLocale":
                // The protocol wants the POSIX form: \"de-DE\" becomes \"de_DE\".
                ReplyString(c, System.Globalization.CultureInfo.CurrentUICulture.Name.Replace('-', '_'));
                return;
            case "GetExtents":
            {
                var (x, y, wd, h) = Extents(node, snapshot, args.u0);
                using var w = c.CreateReplyWriter("(iiii)");
                w.WriteStructureStart();
                w.WriteInt32(x); w.WriteInt32(y); w.WriteInt32(wd); w.WriteInt32(h);
                c.Reply(w.CreateMessage());
                return;
            }
            case "GetPosition":
            {
                var (x, y, _, _) = Extents(node, snapshot, args.u0);
                using var w = c.CreateReplyWriter("ii");
                w.WriteInt32(x); w.WriteInt32(y);
                c.Reply(w.CreateMessage());
                return;
            }
            case "GetSize":
            {
                using var w = c.CreateReplyWriter("ii");
                // A size is the same in every coordinate system, so the argument is not consulted.
                w.WriteInt32(node.extents.w); w.WriteInt32(node.extents.h);
                c.Reply(w.CreateMessage());
                return;
            }
            case "Contains":
            {
                var (x, y, wd, h) = Extents(node, snapshot, args.u1);
                // Left and top edges belong to the object, right and bottom ones do not: x 10 with
                // width 100 takes 10 to 109.
                ReplyBool(c, args.i0 >= x && args.i0 < x + wd && args.i1 >= y && args.i1 < y + h);
                return;
            }
            case "GetLayer":
            {
                using var w = c.CreateReplyWriter("u");
                w.WriteUInt32(node.role == AtSpi.RoleDialog ? 7u : node.role == AtSpi.RoleFrame ? 7u : 3u);
                c.Reply(w.CreateMessage());
                return;
            }
            case "GetMDIZOrder":
            {
                using var w = c.CreateReplyWriter("n");
                w.WriteInt16(0);
                c.Reply(w.CreateMessage());
                return;
            }
            case "GetAlpha":
            {
                using var w = c.CreateReplyWriter("d");
                w.WriteDouble(1);
                c.Reply(w.CreateMessage());
                return;
            }
            case "GrabFocus":
                // The reply waits until the main thread has handled the request.
                ReplyBool(c, await OnMain(() => Focus(node.id)).ConfigureAwait(false));
                return;
            case "GetName" or "GetLocalizedName" when iface == IAction:
                // A node has at most one action, at index 0; any other index gives an empty name.
                ReplyString(c, args.i0 == 0 ? node.action ?? "" : "");
                return;
            case "GetDescription" or "GetKeyBinding" when iface == IAction:
                ReplyString(c, args.i0 == 0 && member == "GetKeyBinding" && node.action != null ? "space" : "");
                return;
            case "GetActions":
            {
                using var w = c.CreateReplyWriter("a(sss)");
                var start = w.WriteArrayStart(DBusType.Struct);
                // Each entry is name, description and key binding; a node without an action sends
                // an empty array.
                if (node.action != null)
                {
                    w.WriteStructureStart();
                    w.WriteString(node.action); w.WriteString(""); w.WriteString("space");
                }
                w.WriteArrayEnd(start);
                c.Reply(w.CreateMessage());
                return;
            }
            case "DoAction":
                // Without an action, or for another index than 0, the answer is false with no trip
                // to the main thread.
                ReplyBool(c, node.action != null && args.i0 == 0 && await OnMain(() => Press(node.id)).ConfigureAwait(false));
                return;
            case "GetText":
            {
                var runes = Runes(node.text);
                // Offsets are forced into the text and a negative end means its end. For
                // \"hello\", 1 and 3 give \"el\", 1 and -1 give \"ello\"; a start of 9 becomes 5
                // and gives nothing. The end is held at or above the start, so the range cannot be
                // reversed.
                int start = Math.Clamp(args.i0, 0, runes.Length), end = args.i1 < 0 ? runes.Length : Math.Clamp(args.i1, start, runes.Length);
                ReplyString(c, string.Concat(runes[start..end]));
                return;
            }
            case "GetCharacterAtOffset":
            {
                var runes = Runes(node.text);
                // Each element is one whole code point, so converting at index 0 also takes a
                // surrogate pair together.
                ReplyInt(c, args.i0 >= 0 && args.i0 < runes.Length ? char.ConvertToUtf32(runes[args.i0], 0) : 0);
                return;
            }
            case "GetTextAtOffset" or "GetStringAtOffset" or "GetTextBeforeOffset" or "GetTextAfterOffset":
            {
                // The whole line: a text field holds one.
                var text = node.text ?? "";
                using var w = c.CreateReplyWriter("sii");
                // The text is followed by the range it covers, counted in code points like the
                // offsets of GetText.
                w.WriteString(text); w.WriteInt32(0); w.WriteInt32(Runes(text).Length);
                c.Reply(w.CreateMessage());
                return;
            }
            case "SetCaretOffset":
                ReplyBool(c, await OnMain(() => SetCaret(node.id, args.i0)).ConfigureAwait(false));
                return;
            case "GetNSelections":
                ReplyInt(c, 0);
                return;
            case "GetDefaultAttributes" or "GetDefaultAttributeSet":
            {
                using var w = c.CreateReplyWriter("a{ss}");
                w.WriteArrayEnd(w.WriteDictionaryStart());
                c.Reply(w.CreateMessage());
                return;
            }
            case "GetAttributes" when iface == IText:
            {
                using var w = c.CreateReplyWriter("a{ss}ii");
                w.WriteArrayEnd(w.WriteDictionaryStart());
                // The empty set of attributes holds for the whole text, from 0 to its length.
                w.WriteInt32(0); w.WriteInt32(Runes(node.text).Length);
                c.Reply(w.CreateMessage());
                return;
            }
            case "GetApplicationBusAddress":
                ReplyString(c, "");
                return;
        }
        // Reached by unknown members and by known names whose interface condition did not hold.
        c.ReplyUnknownMethodError();
    }

    /// <summary>
    /// The sender's own name in each reference handed out; empty once the bus is gone.
    /// </summary>
    private string BusName => _bus?.UniqueName ?? "";

    /// <summary>
    /// Splits by code point, because clients count characters and a string counts UTF-16 units: an
    /// emoji of two units is one element here.
    /// </summary>
    private static string[] Runes(string? text)
    {
        if (string.IsNullOrEmpty(text)) return [];
        return text.EnumerateRunes().Select(r => r.ToString()).ToArray();
    }

    /// <summary>
    /// A call's arguments sorted by type and order, so that Handle can pick them without parsing.
    /// What the call did not send keeps its default.
    /// </summary>
    private readonly record struct Args(string s0, string s1, int i0, int i1, uint u0, uint u1);

    private static Args ReadArgs(Message m)
    {
        var sig = m.SignatureAsString ?? "";
        if (sig.Length == 0) return default;
        var r = m.GetBodyReader();
        string s0 = "", s1 = "";
        int i0 = 0, i1 = 0;
        uint u0 = 0, u1 = 0;
        int si = 0, ii = 0, ui = 0;
        // Walks the signature, since values must be read in the order they were written. Get's
        // \"ss\" puts the interface into s0 and the property into s1.
        foreach (var ch in sig)
        {
            switch (ch)
            {
                case 's': if (si++ == 0) s0 = r.ReadString(); else s1 = r.ReadString(); break;
                case 'i': if (ii++ == 0) i0 = r.ReadInt32(); else i1 = r.ReadInt32(); break;
                case 'u': if (ui++ == 0) u0 = r.ReadUInt32(); else u1 = r.ReadUInt32(); break;
                case 'v':
                    // Properties.Set's value: the application's id is the only property written.
                    var v = r.ReadVariantValue();
                    if (v.Type == VariantValueType.Int32) i0 = v.GetInt32();
                    return new Args(s0, s1, i0, i1, u0, u1);
                // A type not known here cannot be skipped over, so reading stops and what has been
                // read so far is returned.
                default: return new Args(s0, s1, i0, i1, u0, u1);
            }
        }
        return new Args(s0, s1, i0, i1, u0, u1);
    }

    // Screen coordinates (0) add the window's place; window coordinates (1) and parent coordinates (2) are the window's pixels.
    private (int x, int y, int w, int h) Extents(AccessibleNode node, AccessibleSnapshot s, uint coordType)
    {
        var e = node.extents;
        // Only type 2 shifts the position, and only below a dialog or list: a button at (110, 220)
        // in a dialog at (100, 200) answers (10, 20). The remaining cases give the stored extents.
        if (coordType == 2 && s[node.parent] is { } p && p.id != AccessibleTree.RootId && p.id != AccessibleTree.WindowId)
            return (e.x - p.extents.x, e.y - p.extents.y, e.w, e.h);
        return e;
    }

    /// <summary>
    /// Derived from the node, so a client is offered actions only where DoAction has something to
    /// press, and text only for input fields.
    /// </summary>
    private static string[] InterfacesOf(AccessibleNode node)
    {
        var list = new List<string> { IAccessible };
        if (node.role == AtSpi.RoleApplication) list.Add(IApplication);
        else list.Add(IComponent);
        if (node.action != null) list.Add(IAction);
        if (node.role == AtSpi.RoleText) list.Add(IText);
        return [.. list];
    }

    private void ReplyProperty(MethodContext c, AccessibleNode node, string iface, string name)
    {
        var w = c.CreateReplyWriter("v");
        // WriteProperty writes nothing when it returns false, so the reply begun can be thrown
        // away and an error sent instead.
        if (!WriteProperty(ref w, node, iface, name))
        {
            w.Dispose();
            c.ReplyError("org.freedesktop.DBus.Error.UnknownProperty", $"no property {iface}.{name}");
            return;
        }
        c.Reply(w.CreateMessage());
        w.Dispose();
    }

    /// <summary>
    /// What GetAll lists for each interface. Every name must have a case in WriteProperty: ReplyAll
    /// writes the name first and ignores the result, so a missing case would leave an entry without
    /// a value.
    /// </summary>
    private static readonly Dictionary<string, string[]> PropertyNames = new()
    {
        [IAccessible] = ["Name", "Description", "Parent", "ChildCount", "Locale", "AccessibleId", "HelpText", "version"],
        [IApplication] = ["ToolkitName", "Version", "ToolkitVersion", "AtspiVersion", "InterfaceVersion", "Id"],
        [IAction] = ["NActions", "version"],
        [IText] = ["CharacterCount", "CaretOffset", "version"],
        [IComponent] = ["version"],
    };

    private void ReplyAll(MethodContext c, AccessibleNode node, string iface)
    {
        var w = c.CreateReplyWriter("a{sv}");
        var start = w.WriteDictionaryStart();
        // An interface that is not in the table gives an empty dictionary, not an error.
        foreach (var name in PropertyNames.GetValueOrDefault(iface, []))
        {
            w.WriteDictionaryEntryStart();
            w.WriteString(name);
            WriteProperty(ref w, node, iface, name);
        }
        w.WriteDictionaryEnd(start);
        c.Reply(w.CreateMessage());
        w.Dispose();
    }

    /// <summary>
    /// Writes the value as a variant and returns true, or writes nothing and returns false.
    /// </summary>
    private bool WriteProperty(ref MessageWriter w, AccessibleNode node, string iface, string name)
    {
        switch (iface, name)
        {
            // Comes first and matches under any interface name.
            case (_, "version"): w.WriteVariantUInt32(1); return true;
            case (IAccessible, "Name"): w.WriteVariantString(node.name); return true;
            case (IAccessible, "Description" or "HelpText" or "AccessibleId"): w.WriteVariantString(""); return true;
            case (IAccessible, "Locale"): w.WriteVariantString(System.Globalization.CultureInfo.CurrentUICulture.Name.Replace('-', '_')); return true;
            case (IAccessible, "ChildCount"): w.WriteVariantInt32(node.children.Length); return true;
            case (IAccessible, "Parent"):
                w.WriteSignature("(so)");
                // The application's parent lies outside this process, at the registry; every other
                // node's parent is an object of this connection.
                if (node.id == AccessibleTree.RootId) WriteRef(ref w, _desktopBus, _desktopPath);
                else WriteRef(ref w, BusName, PathOf(node.parent));
                return true;
            case (IApplication, "ToolkitName"): w.WriteVariantString(_title); return true;
            case (IApplication, "Version" or "ToolkitVersion"): w.WriteVariantString(typeof(AtSpiBridge).Assembly.GetName().Version?.ToString() ?? "1"); return true;
            case (IApplication, "AtspiVersion"): w.WriteVariantString("2.1"); return true;
            case (IApplication, "InterfaceVersion"): w.WriteVariantUInt32(1); return true;
            case (IApplication, "Id"): w.WriteVariantInt32(_appId); return true;
            case (IAction, "NActions"): w.WriteVariantInt32(node.action != null ? 1 : 0); return true;
            // Counted as GetText counts, so a client may use it as an end offset.
            case (IText, "CharacterCount"): w.WriteVariantInt32(Runes(node.text).Length); return true;
            case (IText, "CaretOffset"): w.WriteVariantInt32(node.caret); return true;
        }
        return false;
    }

    private static void ReplyString(MethodContext c, string s)
    {
        using var w = c.CreateReplyWriter("s");
        w.WriteString(s);
        c.Reply(w.CreateMessage());
    }

    private static void ReplyInt(MethodContext c, int v)
    {
        using var w = c.CreateReplyWriter("i");
        w.WriteInt32(v);
        c.Reply(w.CreateMessage());
    }

    private static void ReplyBool(MethodContext c, bool v)
    {
        using var w = c.CreateReplyWriter("b");
        w.WriteBool(v);
        c.Reply(w.CreateMessage());
    }

    // ---- what a client does (main thread) ----

    private bool Press(int id) => _tree.ObjectOf(id)?.GetComponent<Selectable>() is { } s && s.isActiveAndEnabled && s.Activate();

    /// <summary>
    /// The object may have gone or changed since the snapshot the client saw, so its state is
    /// tested anew on the live control. The change of focus is then signalled by comparing trees at
    /// a frame's end.
    /// </summary>
    private bool Focus(int id)
    {
        if (_tree.ObjectOf(id)?.GetComponent<Selectable>() is not { } s || !s.isActiveAndEnabled || !s.IsInteractable()) return false;
        _engine.CurrentEventSystem?.SetSelectedGameObject(s.gameObject);
        return true;
    }

    private bool SetCaret(int id, int offset)
    {
        if (_tree.ObjectOf(id)?.GetComponent<InputField>() is not { } f) return false;
        // Out of range offsets go to the nearest end: with five characters, -1 becomes 0 and 99
        // becomes 5.
        f.caretPosition = Math.Clamp(offset, 0, f.text.Length);
        return true;
    }

    public void Dispose()
    {
        if (_disposed) return;
        // Set before the bus is closed, so the disconnect callback sees that the end was wanted
        // and does not log it.
        _disposed = true;
        _engine.FrameEnded -= OnFrameEnded;
        _bus?.Dispose();
        lock (_waiting)
        {
            // With the frame hook gone no tree will come, so the questions still waiting are
            // cancelled instead of left hanging.
            foreach (var w in _waiting) w.TrySetCanceled();
            _waiting.Clear();
        }
    }
}
