using System.Diagnostics;
using Amazon.Runtime;
using Amazon.S3;
using Amazon.S3.Model;
using Pictavo.ContentService;

namespace Pictavo.Tests.ServiceHost;

/// <summary>
/// A real S3-compatible server (the npm package in tools/s3, installed by .ci/run) on 127.0.0.1
/// with a port of its own, holding one empty bucket in a temporary folder. It stops when
/// disposed, and by itself when this process ends (it watches its standard input).
/// </summary>
public sealed class LocalObjectStore : IDisposable
{
    public const string Bucket = "pictavo-content";

    // The server checks request signatures against these; they are its documented test pair.
    private static readonly AWSCredentials TestCredentials = new BasicAWSCredentials("S3RVER", "S3RVER");

    private readonly Process _process;
    private readonly string _folder;

    public LocalObjectStore()
    {
        var script = Path.Combine(FindTools(), "start.js");
        _folder = Directory.CreateTempSubdirectory("pictavo-store-").FullName;
        var start = new ProcessStartInfo("node")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(script);
        start.ArgumentList.Add(_folder);
        start.ArgumentList.Add(Bucket);
        _process = Process.Start(start) ?? throw new InvalidOperationException("node did not start");
        var line = _process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30)).GetAwaiter().GetResult();
        if (!int.TryParse(line, out var port))
        {
            Dispose();
            throw new InvalidOperationException($"the object store did not start: {line} {_process.StandardError.ReadToEnd()}");
        }
        Endpoint = new Uri($"http://127.0.0.1:{port}/");
    }

    public Uri Endpoint { get; }

    /// <summary>Where the bucket's objects are fetched without credentials, as a client does.</summary>
    public Uri DownloadBase => new(Endpoint, Bucket + "/");

    public ObjectStoreSettings Settings => new() { Bucket = Bucket, Endpoint = Endpoint, Credentials = TestCredentials };

    public AmazonS3Client Client() => Settings.CreateClient();

    /// <summary>Every object's key with its last-modified time and entity tag.</summary>
    public async Task<Dictionary<string, (DateTime Modified, string ETag)>> ListAsync()
    {
        using var client = Client();
        var result = new Dictionary<string, (DateTime, string)>(StringComparer.Ordinal);
        var listing = await client.ListObjectsV2Async(new ListObjectsV2Request { BucketName = Bucket });
        foreach (var o in listing.S3Objects ?? [])
            result[o.Key] = (o.LastModified ?? default, o.ETag);
        return result;
    }

    /// <summary>While true, the server holds every part upload (a publish stops in the middle of its upload).</summary>
    public bool HoldParts
    {
        set
        {
            var flag = Path.Combine(_folder, ".hold-parts");
            if (value) File.WriteAllText(flag, "");
            else File.Delete(flag);
        }
    }

    /// <summary>The unfinished multipart uploads of the bucket: key and upload id.</summary>
    public async Task<List<(string Key, string UploadId)>> UnfinishedUploadsAsync()
    {
        using var client = Client();
        var page = await client.ListMultipartUploadsAsync(new ListMultipartUploadsRequest { BucketName = Bucket });
        return (page.MultipartUploads ?? []).Select(u => (u.Key, u.UploadId)).ToList();
    }

    /// <summary>Makes an unfinished upload look begun <paramref name="age"/> ago.</summary>
    public void Age(string uploadId, TimeSpan age) =>
        File.SetLastWriteTimeUtc(Path.Combine(_folder, Bucket, "._S3rver_uploads", uploadId, "key"), DateTime.UtcNow - age);

    private static string FindTools()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var tools = Path.Combine(dir.FullName, "tools", "s3");
            if (File.Exists(Path.Combine(tools, "start.js")))
            {
                if (!Directory.Exists(Path.Combine(tools, "node_modules", "s3rver")))
                    throw new InvalidOperationException($"the object store is not installed: run npm ci in {tools}");
                return tools;
            }
        }
        throw new InvalidOperationException("tools/s3 not found above " + AppContext.BaseDirectory);
    }

    public void Dispose()
    {
        try
        {
            _process.StandardInput.Close();
            if (!_process.WaitForExit(5000))
                _process.Kill();
        }
        catch (InvalidOperationException)
        {
        }
        _process.Dispose();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
