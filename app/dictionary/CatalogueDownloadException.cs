/// <summary>A catalogue download failed; its "other_error" dialog is already on screen.</summary>
public sealed class CatalogueDownloadException : Exception
{
    public CatalogueDownloadException(string message, Exception innerException) : base(message, innerException) { }
}
