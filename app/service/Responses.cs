namespace Pictavo.Models.Response;

/// <summary>The five versions the service reports; also the local version record.</summary>
public class CommonVersion
{
    public string app = "";
    public string terms = "";
    public string chara = "";
    public string sticker = "";
    public string decoration = "";
}

public class CommonResponse
{
    public CommonVersion? versions;
}

public class ConnectData
{
    public string schema = "";
    public string domain = "";
}

public class ConnectResponse
{
    public ConnectData? data;
}

public class ResourceUrlData
{
    public string url = "";
    public string filesize = "";
    /// <summary>SHA-256 of a bundle's or catalogue's bytes in lower-case hex; empty from a service that does not give it.</summary>
    public string sha256 = "";
    /// <summary>For a catalogue asked for by version, the version the address is of; empty from a service that does not give it.</summary>
    public string version = "";

    /// <summary>The checksum as bytes, null when the service gave none; one that is no SHA-256 throws <see cref="FormatException"/>.</summary>
    public byte[]? Checksum(string what)
    {
        if (sha256.Length == 0) return null;
        if (sha256.Length != 64 || !sha256.All(char.IsAsciiHexDigit))
            throw new FormatException($"the checksum of {what} is no SHA-256: \"{Pictavo.Utils.StringUtil.Printable(sha256)}\"");
        return Convert.FromHexString(sha256);
    }
}

public class ResourceUrlResponse
{
    public ResourceUrlData? data;
    public CommonResponse? common;
}

public class VersionGetResponse
{
    public string[] data = [];
    public CommonResponse? common;
}
