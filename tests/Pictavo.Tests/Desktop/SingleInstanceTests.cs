/*
 * Exercises SingleInstance with real lock and socket files inside a temporary folder, playing both
 * the first start and the later ones within one process. Start makes a claim whose callback puts
 * handed files into _received, and NextReceived takes them out in order of arrival. A first claim
 * has to be held, through its Instance, for as long as later starts should find it; disposing it
 * frees the data folder for the next start. Some tests build the socket or lock path themselves
 * from SingleInstance.Key to imitate a dead, foreign or hanging process.
 */
using System.Collections.Concurrent;
using System.Net.Sockets;
using System.Text;
using Pictavo.Platform;
using Pictavo.Tests.Storage;

namespace Pictavo.Tests.Desktop;

/// <summary>
/// One running start per data folder: later starts with the same data folder hand their files
/// over through the real socket in a runtime folder of the test's own, and end; other data
/// folders never meet.
/// </summary>
public sealed class SingleInstanceTests : IDisposable
{
    private readonly TempFolder _folder = new();
    /// <summary>
    /// Lets the test thread wait for a callback that may run on another thread. It hands items out
    /// first in, first out, so a stray earlier message would show up before the expected one.
    /// </summary>
    private readonly BlockingCollection<IReadOnlyList<string>> _received = [];

    /// <summary>
    /// Creating a folder that exists does nothing, so each read may create it, and tests can build
    /// paths in it before the first start.
    /// </summary>
    private string Runtime => Directory.CreateDirectory(_folder.File("run")).FullName;

    private SingleInstance.Claim Start(string data, params string[] files) =>
        SingleInstance.Start("Pictavo", _folder.File(data), files, f => _received.Add(f), Runtime, TimeSpan.FromSeconds(5));

    /// <summary>
    /// Fails after ten seconds instead of hanging. The wait is longer than the five seconds that
    /// Start allows for a hand-over.
    /// </summary>
    private IReadOnlyList<string> NextReceived()
    {
        Assert.True(_received.TryTake(out var files, TimeSpan.FromSeconds(10)), "the first start heard nothing");
        return files!;
    }

    /// <summary>
    /// The awkward cases are an empty list, spaces and '#', non-ASCII names and a line break inside
    /// a name, which would split a path if messages were divided by lines.
    /// </summary>
    public static TheoryData<string[]> HandedFiles => new()
    {
        { Array.Empty<string>() },
        { new[] { "/home/user/Pictures/a.png" } },
        { new[] { "/tmp/with space/photo #1.jpg", "/tmp/second.webp" } },
        { new[] { "/tmp/写真/ピクチャ.png", "/tmp/line\nbreak.gif" } },
    };

    [Theory]
    [MemberData(nameof(HandedFiles))]
    public void A_later_start_with_the_same_data_folder_hands_its_files_to_the_first_and_ends(string[] files)
    {
        var first = Start("data");
        Assert.Equal(SingleInstance.Outcome.First, first.Outcome);
        // Keeps the first claim alive to the end of the test; without it the later start could
        // become first itself.
        using var running = first.Instance!;
        var later = Start("data", files);
        Assert.Equal(SingleInstance.Outcome.HandedOver, later.Outcome);
        Assert.Null(later.Instance);
        // None: a plain start, which asks for the running window.
        Assert.Equal(files, NextReceived());
    }

    [Fact]
    public void Starts_with_other_data_folders_never_meet()
    {
        var a = Start("data-a");
        var b = Start("data-b", "/tmp/x.png");
        using var first = a.Instance;
        using var second = b.Instance;
        Assert.Equal(SingleInstance.Outcome.First, a.Outcome);
        Assert.Equal(SingleInstance.Outcome.First, b.Outcome);
        // The second start was given a file, yet its own callback must not get it: files reach the
        // callback just through a hand-over.
        Assert.False(_received.TryTake(out _, TimeSpan.FromMilliseconds(200)));
    }

    [Fact]
    public void The_same_data_folder_written_differently_is_the_same_folder()
    {
        // A trailing slash and a ".." step are resolved before the key is made, but letter case
        // counts, as on a case-sensitive file system.
        Assert.Equal(SingleInstance.Key(_folder.File("data")), SingleInstance.Key(_folder.File("data") + "/"));
        Assert.Equal(SingleInstance.Key(_folder.File("data")), SingleInstance.Key(_folder.File("other/../data")));
        Assert.NotEqual(SingleInstance.Key(_folder.File("data")), SingleInstance.Key(_folder.File("Data")));
    }

    [Fact]
    public void After_the_first_start_ends_the_next_start_is_first_again()
    {
        Start("data").Instance!.Dispose();
        var next = Start("data", "/tmp/a.png");
        using var _ = next.Instance;
        Assert.Equal(SingleInstance.Outcome.First, next.Outcome);
    }

    [Fact]
    public void A_socket_left_by_a_start_that_died_does_not_stop_the_next_one()
    {
        // A killed process leaves its socket file behind, where nobody listens, and its lock free.
        var path = Path.Combine(Runtime, SingleInstance.Key(_folder.File("data")) + ".socket");
        // Bound but never set to listen, so the socket file exists while connections to it are
        // refused, and no lock is held.
        using var dead = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        dead.Bind(new UnixDomainSocketEndPoint(path));
        Assert.True(File.Exists(path));
        var next = Start("data");
        using var running = next.Instance;
        Assert.Equal(SingleInstance.Outcome.First, next.Outcome);
        // Being first is not enough: this hand-over shows that the new start really listens at the
        // path the dead socket occupied.
        Assert.Equal(SingleInstance.Outcome.HandedOver, Start("data", "/tmp/b.png").Outcome);
        Assert.Equal(["/tmp/b.png"], NextReceived());
    }

    /// <summary>
    /// The three messages are an unknown first word, a last path without its closing NUL, and
    /// nothing at all.
    /// </summary>
    [Theory]
    [InlineData("hello\0/tmp/a.png\0")]
    [InlineData("open\0/tmp/a.png")]
    [InlineData("")]
    public void A_message_that_is_no_hand_over_is_ignored_and_the_first_start_keeps_listening(string message)
    {
        var first = Start("data");
        using var running = first.Instance!;
        var path = Path.Combine(Runtime, SingleInstance.Key(_folder.File("data")) + ".socket");
        using (var stranger = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified))
        {
            stranger.Connect(new UnixDomainSocketEndPoint(path));
            stranger.Send(Encoding.UTF8.GetBytes(message));
            // Ends the sending side, so the listener sees the end of the message and need not wait
            // for more.
            stranger.Shutdown(SocketShutdown.Send);
            stranger.ReceiveTimeout = 5000;
            // Receiving 0 bytes means that the other side closed without an answer. The timeout
            // turns a silent listener into an exception instead of a hang.
            Assert.Equal(0, stranger.Receive(new byte[16]));
        }
        Assert.Equal(SingleInstance.Outcome.HandedOver, Start("data", "/tmp/c.png").Outcome);
        Assert.Equal(["/tmp/c.png"], NextReceived());
    }

    [Fact]
    public void A_first_start_that_does_not_answer_is_reported_not_waited_for_without_end()
    {
        // The lock is held, but nobody listens: a start that hangs before it listens.
        using var held = new FileStream(Path.Combine(Runtime, SingleInstance.Key(_folder.File("data")) + ".lock"), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        var started = DateTime.UtcNow;
        var claim = SingleInstance.Start("Pictavo", _folder.File("data"), [], _ => { }, Runtime, TimeSpan.FromSeconds(1));
        Assert.Equal(SingleInstance.Outcome.Unavailable, claim.Outcome);
        Assert.NotNull(claim.Problem);
        // The claim was allowed one second; the bound of ten leaves room for a slow machine and
        // still catches an endless wait.
        Assert.True(DateTime.UtcNow - started < TimeSpan.FromSeconds(10));
    }

    [Fact]
    public void A_hand_over_the_first_start_fails_to_take_is_not_answered_as_taken_but_tried_again_and_the_first_start_keeps_listening()
    {
        int calls = 0;
        var first = SingleInstance.Start("Pictavo", _folder.File("data"), [], files =>
        {
            // The first call throws, so the sender gets no confirmation and tries again within its
            // time; the second call takes the files. That is why the count below is exactly 2.
            if (Interlocked.Increment(ref calls) == 1) throw new InvalidOperationException("the window is gone");
            _received.Add(files);
        }, Runtime, TimeSpan.FromSeconds(5));
        using var running = first.Instance!;
        Assert.Equal(SingleInstance.Outcome.HandedOver, Start("data", "/tmp/a.png").Outcome);
        Assert.Equal(["/tmp/a.png"], NextReceived());
        Assert.Equal(2, calls);
        Assert.Equal(SingleInstance.Outcome.HandedOver, Start("data", "/tmp/b.png").Outcome);
        Assert.Equal(["/tmp/b.png"], NextReceived());
    }

    /// <summary>
    /// A test's own using variables have ended by now, so the listeners are gone before the
    /// collection and the folder they use.
    /// </summary>
    public void Dispose()
    {
        _received.Dispose();
        _folder.Dispose();
    }
}
