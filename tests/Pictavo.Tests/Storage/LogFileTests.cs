/*
 * Checks the log sink from end to end: a test opens a LogFile in a temporary folder, sends lines
 * through the static Log, ends the sink and reads the files back. The sink is disposed or stopped
 * before the reading, so the files are complete by then. The fixture gives a test an engine state
 * of its own, and a random tag in the messages picks out the lines to judge. Covered are the line
 * format, rotation at a size limit, the masking of secrets and the change from one sink to the
 * next.
 */
using System.Text;
using Pictavo.Platform;

namespace Pictavo.Tests.Storage;

public class LogFileTests : IDisposable
{
    // A log file hears the lines of its own engine state: other tests' lines cannot rotate these away.
    private readonly IDisposable _own = EngineState.Isolate();

    public void Dispose() => _own.Dispose();

    // Other tests log in parallel; only lines carrying this run's tag are looked at.
    private readonly string _tag = "t" + Guid.NewGuid().ToString("N")[..8];

    [Fact]
    public void Lines_carry_time_level_and_message_and_traces_follow_indented()
    {
        using var dir = new TempFolder();
        var path = dir.File("pictavo.log");
        using (new LogFile(path))
        {
            Log.Info($"{_tag} hst_push: 3");
            Log.Warning($"{_tag} over 10000 debug log");
            // The line break splits this message: its first part gets the ERROR header, the rest
            // has to follow indented by four spaces.
            Log.Error($"{_tag} failed\nsecond line");
            try { throw new InvalidOperationException($"{_tag} boom"); }
            catch (Exception e) { Log.Exception(e); }
        }
        var lines = File.ReadAllLines(path, Encoding.UTF8);
        var mine = lines.Where(l => l.Contains(_tag)).ToList();
        Assert.Matches(@"^\d{4}-\d{2}-\d{2} \d{2}:\d{2}:\d{2}\.\d{3} INFO t\w{8} hst_push: 3$", mine[0]);
        Assert.Matches(@"^\S+ \S+ WARNING t\w{8} over 10000 debug log$", mine[1]);
        Assert.Matches(@"^\S+ \S+ ERROR t\w{8} failed$", mine[2]);
        Assert.Matches(@"^\S+ \S+ EXCEPTION InvalidOperationException: t\w{8} boom$", mine.Single(l => l.Contains("EXCEPTION")));

        // Searched in the whole file rather than in mine, because the indented lines carry no tag
        // and would be missing there.
        int error = Array.FindIndex(lines, l => l.Contains($"ERROR {_tag}"));
        Assert.Equal("    second line", lines[error + 1]);
        Assert.StartsWith("    ", lines[error + 2]); // stack trace
        Assert.Contains(nameof(Lines_carry_time_level_and_message_and_traces_follow_indented), string.Join('\n', lines.Skip(error)));
    }

    [Fact]
    public void Rotation_keeps_one_old_file_and_both_stay_within_the_limit()
    {
        using var dir = new TempFolder();
        var path = dir.File("pictavo.log");
        const long max = 4096;
        File.WriteAllText(path, new string('o', 5000)); // an old file already over the limit
        using (new LogFile(path, max))
        {
            // A line takes 50 bytes with its break, plus 0 to 49 letters x. The 400 lines come to
            // about 30,000 bytes, so the 4096-byte limit is passed several times, and from several
            // threads at once.
            Parallel.For(0, 400, i => Log.Info($"{_tag} line {i:D4} " + new string('x', i % 50)));
            // One message far beyond the limit: é takes two bytes in UTF-8, so this is 20,000
            // bytes and has to be cut to fit into a file.
            Log.Error($"{_tag} huge " + new string('é', 10_000));
            Log.Info($"{_tag} last");
        }
        Assert.Equal(["pictavo.log", "pictavo.log.1"], dir.Names());
        Assert.InRange(new FileInfo(path).Length, 1, max);
        Assert.InRange(new FileInfo(path + ".1").Length, 1, max);
        var text = File.ReadAllText(path, Encoding.UTF8);
        // Other tests log at the same time: only this test's own lines are in a known order.
        Assert.EndsWith($"INFO {_tag} last", text.Split('\n').Last(l => l.Contains(_tag)));
        Assert.DoesNotContain('\uFFFD', File.ReadAllText(path + ".1", Encoding.UTF8) + text); // cut at a character boundary
        // A line without indentation has to start with a date; a file that began in the middle of
        // a line after a rotation would fail here.
        Assert.All(text.Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => !l.StartsWith("    ")),
            l => Assert.Matches(@"^\d{4}-\d{2}-\d{2} ", l));
    }

    [Fact]
    public void Registered_secrets_never_reach_the_file()
    {
        var secret = "Qw7r" + Guid.NewGuid().ToString("N")[..12];
        var longer = secret + "Tail99";
        Log.AddSecret(secret);
        // The longer secret begins with the shorter one and is registered after it. Masking the
        // shorter one first would leave "****Tail99" in the file, which the last assertion rules
        // out.
        Log.AddSecret(longer);
        using var dir = new TempFolder();
        var path = dir.File("pictavo.log");
        using (new LogFile(path))
        {
            Log.Info($"{_tag} x-api-key: {secret}");
            Log.Info($"{_tag} longer {longer}");
            Log.Error($"{_tag} request failed with {secret}");
            // The message of an exception takes another way into the log than a plain line, and
            // has to be masked too.
            Log.Exception(new InvalidOperationException($"{_tag} key {secret} rejected"));
        }
        var text = File.ReadAllText(path);
        Assert.Contains($"{_tag} x-api-key: ****", text);
        Assert.DoesNotContain(secret, text);
        Assert.DoesNotContain("Tail99", text);
    }

    [Fact]
    public void Start_replaces_the_current_sink_and_stop_ends_it()
    {
        using var dir = new TempFolder();
        var a = dir.File("a.log");
        var b = dir.File("b.log");
        // The finally stops the sink again, so that a failed assertion leaves none running. After
        // a normal run that is a second Stop in a row, which has to do no harm.
        try
        {
            LogFile.Start(a);
            Log.Info($"{_tag} one");
            // There is no Stop before this: Start itself has to end the sink on a.log, or "two"
            // would land in both files.
            var current = LogFile.Start(b);
            Assert.Same(current, LogFile.Current);
            Log.Info($"{_tag} two");
            LogFile.Stop();
            Assert.Null(LogFile.Current);
            Log.Info($"{_tag} three");
        }
        finally { LogFile.Stop(); }
        Assert.Contains($"{_tag} one", File.ReadAllText(a));
        Assert.DoesNotContain($"{_tag} two", File.ReadAllText(a));
        Assert.Contains($"{_tag} two", File.ReadAllText(b));
        Assert.DoesNotContain($"{_tag} three", File.ReadAllText(a) + File.ReadAllText(b));
    }
}
