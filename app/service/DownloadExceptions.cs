using Pictavo.Exceptions;

/// <summary>A download arrived but is not what was asked for (too large, wrong content, failed its checks).</summary>
public sealed class DamagedDownloadException : NetworkException
{
    public DamagedDownloadException(string message) : base(message) { }
    public DamagedDownloadException(string message, Exception inner) : base(message, inner) { }
}

/// <summary>The service refused the application's access key (HTTP 401).</summary>
public sealed class KeyRefusedException(string message) : NetworkException(message);
