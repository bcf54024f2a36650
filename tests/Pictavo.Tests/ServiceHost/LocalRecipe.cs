using System.Diagnostics;
using System.Globalization;
using Amazon.Runtime;
using Pictavo.ContentService;

namespace Pictavo.Tests.ServiceHost;

/// <summary>
/// The deployment recipe as an operator starts it (deploy/try-local.sh): the object store, the
/// pack published, two service instances and nginx in front, all on loopback. Uses the service and
/// the content tool built beside the tests. Stops everything when disposed.
/// </summary>
public sealed class LocalRecipe : IDisposable
{
    private readonly Process _script;
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);
    private readonly List<string> _output = [];

    public LocalRecipe(string pack, string folder)
    {
        var script = Path.Combine(RepositoryRoot(), "deploy", "try-local.sh");
        var start = new ProcessStartInfo("bash")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(script);
        start.ArgumentList.Add("--pack");
        start.ArgumentList.Add(pack);
        start.ArgumentList.Add("--dir");
        start.ArgumentList.Add(folder);
        start.Environment["PICTAVO_BIN"] = AppContext.BaseDirectory;
        _script = Process.Start(start) ?? throw new InvalidOperationException("bash did not start");
        _script.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (_output) _output.Add(e.Data); };
        _script.BeginErrorReadLine();
        var deadline = DateTime.UtcNow.AddSeconds(120);
        while (true)
        {
            var line = _script.StandardOutput.ReadLineAsync().WaitAsync(deadline - DateTime.UtcNow).GetAwaiter().GetResult();
            if (line is null)
            {
                _script.WaitForExit(5000);
                lock (_output)
                    throw new InvalidOperationException($"the recipe did not start:\n{string.Join("\n", _output)}");
            }
            if (line == "ready")
                break;
            if (line.IndexOf('=') is var eq and > 0)
                _values[line[..eq]] = line[(eq + 1)..];
        }
        Service = new Uri(_values["service"] + "/");
        Downloads = new Uri(_values["downloads"]);
        Store = new ObjectStoreSettings
        {
            Bucket = _values["bucket"],
            Endpoint = new Uri(_values["store"] + "/"),
            Credentials = new BasicAWSCredentials("S3RVER", "S3RVER"),
        };
    }

    /// <summary>The load balancer: the address the application is given.</summary>
    public Uri Service { get; }

    /// <summary>The caching proxy in front of the bucket, as the instances hand it out.</summary>
    public Uri Downloads { get; }

    public ObjectStoreSettings Store { get; }

    /// <summary>An instance's own address (1 or 2), past the load balancer.</summary>
    public Uri Instance(int n) => new(_values[$"instance{n}"] + "/");

    public Uri Metrics(int n) => new(_values[$"instance{n}_metrics"]);

    /// <summary>Ends a process of the recipe at once, as a crash would: "instance1", "instance2", "store".</summary>
    public void Kill(string name)
    {
        using var process = Process.GetProcessById(int.Parse(_values[name + "_pid"], CultureInfo.InvariantCulture));
        process.Kill();
        process.WaitForExit(10_000);
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "deploy", "try-local.sh")))
                return dir.FullName;
        }
        throw new InvalidOperationException("deploy/try-local.sh not found above " + AppContext.BaseDirectory);
    }

    public void Dispose()
    {
        try
        {
            // The script stops what it started once its standard input closes.
            _script.StandardInput.Close();
            if (!_script.WaitForExit(20_000))
                _script.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException)
        {
        }
        _script.Dispose();
    }
}
