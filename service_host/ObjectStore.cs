using Amazon.Runtime;
using Amazon.S3;

namespace Pictavo.ContentService;

/// <summary>
/// Where a published pack lives: a bucket of S3 or of an S3-compatible server. Credentials are
/// given in code; the command lines read them from the usual environment variables
/// (AWS_ACCESS_KEY_ID, AWS_SECRET_ACCESS_KEY, AWS_SESSION_TOKEN), never from an argument.
/// </summary>
public sealed class ObjectStoreSettings
{
    public const string Scheme = "s3://";

    /// <summary>The bucket's name.</summary>
    public required string Bucket { get; init; }

    /// <summary>The address of an S3-compatible server (path-style requests); null for S3 itself.</summary>
    public Uri? Endpoint { get; init; }

    public string Region { get; init; } = "us-east-1";

    public required AWSCredentials Credentials { get; init; }

    /// <summary>"s3://BUCKET" to the bucket's name; throws <see cref="ArgumentException"/> for anything else.</summary>
    public static string ParseBucket(string address)
    {
        if (!address.StartsWith(Scheme, StringComparison.Ordinal))
            throw new ArgumentException($"Not a bucket address (s3://BUCKET): {address}");
        var bucket = address[Scheme.Length..].TrimEnd('/');
        // The bucket naming rules: 3 to 63 lower-case letters, digits, '-' and '.'.
        if (bucket.Length is < 3 or > 63 || !bucket.All(c => char.IsAsciiLetterLower(c) || char.IsAsciiDigit(c) || c is '-' or '.'))
            throw new ArgumentException($"Not a bucket name: {bucket}");
        return bucket;
    }

    /// <summary>Credentials from the environment; throws <see cref="ArgumentException"/> without them.</summary>
    public static AWSCredentials CredentialsFromEnvironment()
    {
        try
        {
            return new EnvironmentVariablesAWSCredentials();
        }
        catch (InvalidOperationException)
        {
            throw new ArgumentException("No store credentials: set AWS_ACCESS_KEY_ID and AWS_SECRET_ACCESS_KEY.");
        }
    }

    public AmazonS3Client CreateClient()
    {
        var config = new AmazonS3Config
        {
            // Only checksums that S3 demands: S3-compatible servers differ in the optional ones.
            RequestChecksumCalculation = RequestChecksumCalculation.WHEN_REQUIRED,
            ResponseChecksumValidation = ResponseChecksumValidation.WHEN_REQUIRED,
            Timeout = TimeSpan.FromSeconds(100),
            MaxErrorRetry = 3,
        };
        if (Endpoint is { } endpoint)
        {
            config.ServiceURL = endpoint.ToString();
            config.ForcePathStyle = true;
            config.AuthenticationRegion = Region;
        }
        else
        {
            config.RegionEndpoint = Amazon.RegionEndpoint.GetBySystemName(Region);
        }
        return new AmazonS3Client(Credentials, config);
    }
}
