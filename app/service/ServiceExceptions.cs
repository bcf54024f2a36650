namespace Pictavo.Exceptions;

/// <summary>The transport failed or the server answered with an HTTP error status.</summary>
public class NetworkException : Exception
{
    public NetworkException() { }
    public NetworkException(string message) : base(message) { }
    public NetworkException(string message, Exception innerException) : base(message, innerException) { }
}

/// <summary>The service has ended.</summary>
public class ServiceEndException : Exception
{
    public ServiceEndException() { }
    public ServiceEndException(string message) : base(message) { }
    public ServiceEndException(string message, Exception innerException) : base(message, innerException) { }
}

/// <summary>The application must be updated.</summary>
public class AppVersionExceptin : Exception
{
    public AppVersionExceptin() { }
    public AppVersionExceptin(string message) : base(message) { }
    public AppVersionExceptin(string message, Exception innerException) : base(message, innerException) { }
}

/// <summary>The downloaded data is out of date.</summary>
public class AssetVersionExceptin : Exception
{
    public AssetVersionExceptin() { }
    public AssetVersionExceptin(string message) : base(message) { }
    public AssetVersionExceptin(string message, Exception innerException) : base(message, innerException) { }
}
