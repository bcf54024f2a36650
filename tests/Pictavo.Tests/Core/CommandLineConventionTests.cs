/*
 * Starts the built programs as child processes and compares their exit code, standard output and
 * standard error with tables of command lines. The help, version and refusal theories go through
 * Run, which waits for the process to end and returns both outputs whole. The last test starts no
 * process: it holds the options named in the application's usage text against Program.Options and
 * parses those that take a value.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Pictavo.Platform;

namespace Pictavo.Tests.Core;

/// <summary>
/// The three programs (the application, the content tool, the service) as a shell runs them:
/// help on standard output with exit 0, the version, and a refused option on standard error
/// with the usage and exit 2, before anything starts.
/// </summary>
public sealed partial class CommandLineConventionTests
{
    private const string App = "Pictavo.dll", Tool = "Pictavo.Content.dll", Service = "Pictavo.ContentService.dll";

    private static readonly string Version = typeof(Application).Assembly.GetName().Version!.ToString(3);

    private static (int code, string stdout, string stderr) Run(string program, params string[] args)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // The programs are looked for beside the test assembly. ArgumentList passes an argument
        // with spaces as one.
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, program));
        foreach (var a in args) info.ArgumentList.Add(a);
        // Without a display name, a program that got past its command line could not open an X11
        // window.
        info.Environment.Remove("DISPLAY");
        using var p = Process.Start(info)!;
        // Both reads begin before the wait: a child that filled one pipe would block on writing,
        // and the wait would run to its limit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000))
        {
            // Ends the child's own children too. Assert.Fail throws, so no partial output is
            // returned.
            p.Kill(true);
            Assert.Fail($"{program} {string.Join(' ', args)} did not end");
        }
        p.WaitForExit();
        // Result waits for the end of each stream, so the texts are complete.
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>
    /// Program, arguments, and a text the help has to contain. The last row asks for help after
    /// another option and its value.
    /// </summary>
    public static TheoryData<string, string[], string> Helps => new()
    {
        { App, ["--help"], "Usage: pictavo [options] [PICTURE]" },
        { Tool, ["--help"], "content publish PACK s3://BUCKET" },
        { Tool, ["publish", "--help"], "content publish PACK s3://BUCKET" },
        { Tool, ["build", "--help"], "content build SOURCE OUT" },
        { Tool, ["starts", "--help"], "content starts SERVICE_URL" },
        { Service, ["--help"], "--content DIR" },
        { Service, ["--ContentService:ApiKey", "k", "--help"], "--content DIR" },
    };

    [Theory]
    [MemberData(nameof(Helps))]
    public void Help_goes_to_standard_output_with_exit_0(string program, string[] args, string expected)
    {
        var (code, stdout, stderr) = Run(program, args);
        // Assert.True carries a message, so a wrong exit code is reported with what the program
        // printed.
        Assert.True(code == 0, $"exit {code}: {stdout}{stderr}");
        Assert.Contains(expected, stdout);
        Assert.Equal("", stderr);
    }

    [Fact]
    public void A_command_s_help_is_that_command_s_alone()
    {
        var (_, stdout, _) = Run(Tool, "publish", "--help");
        Assert.DoesNotContain("content build", stdout);
        Assert.Contains("AWS_ACCESS_KEY_ID", stdout);
    }

    public static TheoryData<string, string> Versions => new()
    {
        { App, $"Pictavo {Version}" },
        { Tool, $"Pictavo content {Version}" },
        { Service, $"Pictavo content service {Version}" },
    };

    [Theory]
    [MemberData(nameof(Versions))]
    public void The_version_is_printed_with_exit_0(string program, string expected)
    {
        var (code, stdout, stderr) = Run(program, "--version");
        Assert.True(code == 0, $"exit {code}: {stdout}{stderr}");
        // Compares the whole output apart from outer white space, so an extra line of text would
        // fail.
        Assert.Equal(expected, stdout.Trim());
    }

    /// <summary>
    /// Program, arguments, how standard error has to begin, and a piece of the usage that follows.
    /// "--bogus --help" shows that a later help request does not excuse an unknown option, and
    /// "--dry-run --frob" that --frob is not swallowed as a value of --dry-run.
    /// </summary>
    public static TheoryData<string, string[], string, string> Refusals => new()
    {
        { App, ["--bogus"], "unknown option --bogus", "Usage: pictavo" },
        { App, ["--dev", "--halp"], "unknown option --halp", "Usage: pictavo" },
        { App, ["picture.png", "--bogus"], "unknown option --bogus", "Usage: pictavo" },
        { App, ["--scene"], "option --scene needs a value", "Usage: pictavo" },
        { App, ["--bogus", "--help"], "unknown option --bogus", "Usage: pictavo" },
        { Tool, ["--bogus"], "unknown option --bogus", "content build" },
        { Tool, ["frobnicate"], "unknown command frobnicate", "content build" },
        { Tool, [], "usage:", "content publish" },
        { Tool, ["publish", "pack", "s3://bucket", "--frob", "x"], "unknown option --frob", "content publish" },
        { Tool, ["publish", "pack", "s3://bucket", "--dry-run", "--frob"], "unknown option --frob", "content publish" },
        { Tool, ["build", "source", "out", "--cell"], "--cell needs a value", "content build" },
        { Tool, ["starts", "http://127.0.0.1:1/", "--cached", "--burst", "2"], "unknown option --burst", "content starts" },
        { Service, ["--content", "/nonexistent", "--frob", "1"], "unknown option --frob", "--content DIR" },
        { Service, ["stray"], "unexpected argument stray", "--content DIR" },
        { Service, ["--content"], "--content needs a value", "--content DIR" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_refused_command_line_says_why_with_the_usage_on_standard_error_and_exits_2(string program, string[] args, string why, string usage)
    {
        var (code, stdout, stderr) = Run(program, args);
        Assert.True(code == 2, $"exit {code}: {stdout}{stderr}");
        Assert.Equal("", stdout);
        Assert.StartsWith(why, stderr);
        Assert.Contains(usage, stderr);
    }

    /// <summary>
    /// Matches an option only after exactly two spaces at the start of a line, so "  --scene NAME"
    /// gives "--scene". A second option on the same line is not seen.
    /// </summary>
    [GeneratedRegex(@"^  (--[a-z-]+)", RegexOptions.Multiline)]
    private static partial Regex UsageOption();

    [Fact]
    public void The_application_reads_exactly_the_options_its_help_lists()
    {
        var listed = UsageOption().Matches(Pictavo.Program.Usage).Select(m => m.Groups[1].Value).ToHashSet();
        // Sorted because a set has no order to rely on. An option missing on either side fails.
        Assert.Equal(Pictavo.Program.Options.Order(), listed.Order());
        // Options that take a value are parsed with one, "x", and nothing may be left over as
        // unknown to Program.Options.
        foreach (var option in listed.Where(o => CommandLine.ValueOptions.Contains(o)))
            Assert.Empty(CommandLine.Parse([option, "x"]).NotIn(Pictavo.Program.Options));
    }
}
