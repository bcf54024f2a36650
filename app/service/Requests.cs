using System.Text;
using Pictavo.Exceptions;
using Pictavo.Models.Response;
using Pictavo.Modules;
using Pictavo.Platform;
using Pictavo.Utils;

namespace Pictavo.Models.Request;

using ApiList = Pictavo.Config.ApiList;
using Config = Pictavo.Config.Config;

/// <summary>A request body of the content service: its public fields as one compact JSON object, "os" first.</summary>
public abstract class BaseRequest
{
    private static readonly UTF8Encoding Utf8NoBom = new(false);

    /// <summary>The platform name; "android" in this build.</summary>
    public string os = "";

    protected BaseRequest() { }

    public byte[] GetPostData() => Utf8NoBom.GetBytes(PlainJson.Write(this));

    /// <summary>"stop" ends the service; any other version than the running one asks for an update.</summary>
    protected void CheckAppVersion(CommonVersion serverAppVersion)
    {
        // The end marker is tested before the comparison; being different from the running
        // version, it would otherwise be reported as an ordinary update.
        if (serverAppVersion.app == Config.SERVICE_END_VERSION) throw new ServiceEndException();
        if (VersionUtil.CompareAppVersion(serverAppVersion.app) != 0) throw new AppVersionExceptin();
    }

    protected void CheckAssetVersion(CommonVersion serverAssetVersion)
    {
        if (!VersionModule.Instance.CheckAll(serverAssetVersion)) throw new AssetVersionExceptin();
    }

    /// <summary>
    /// Only the parser's own exception is rewrapped, with what naming the call in the message;
    /// other exceptions pass through unchanged.
    /// </summary>
    internal static T Read<T>(string text, string what) where T : class
    {
        try
        {
            return PlainJson.Read<T>(text);
        }
        catch (PlainJsonException e)
        {
            throw new InvalidDataException($"{what} response is not the expected JSON: {e.Message}", e);
        }
    }

    /// <summary>
    /// A missing common section and a missing versions object both end in the same exception, so
    /// callers of Send may use common!.versions! on a returned response.
    /// </summary>
    internal static CommonVersion VersionsOf(CommonResponse? common, string what)
        => common?.versions ?? throw new InvalidDataException($"{what} response has no versions");
}

public class ConnectRequest : BaseRequest
{
    /// <summary>The running application's version string.</summary>
    public string app = "";

    public ConnectRequest(string os, string app)
    {
        this.os = os;
        this.app = app;
    }

    /// <summary>Asks which server to use. Never version-tested.</summary>
    public async Task<ConnectResponse> Send(string parentName)
    {
        var uri = ApiList.ConnectGet;
        Log.Info(uri);
        var text = await HttpClient.PostSend(uri, GetPostData(), parentName);
        var response = Read<ConnectResponse>(text, "connect");
        // Lets the caller dereference data directly; the schema and domain strings inside it are
        // not examined here.
        if (response.data == null) throw new InvalidDataException("connect response has no data");
        return response;
    }
}

public class VersionGetRequest : BaseRequest
{
    public VersionGetRequest(string os)
    {
        this.os = os;
    }

    public async Task<VersionGetResponse> Send(string parentName, bool isAssetVersionCheck)
    {
        var uri = ApiList.VersionGet;
        Log.Info("Version/Get:" + uri);
        var text = await HttpClient.PostSend(uri, GetPostData(), parentName);
        var response = Read<VersionGetResponse>(text, "version");
        var versions = VersionsOf(response.common, "version");
        // The application comes first: when both the application and the data are out of date, the
        // caller sees AppVersionExceptin.
        CheckAppVersion(versions);
        // The splash sequence passes false because it fetches changed data itself; the check on
        // regained focus passes true to be told of a change.
        if (isAssetVersionCheck) CheckAssetVersion(versions);
        return response;
    }
}

public class ResourceUrlRequest : BaseRequest
{
    /// <summary>The resource path to resolve (a bundle path, a catalogue or icon file name).</summary>
    public string path = "";

    public ResourceUrlRequest(string os, string path)
    {
        this.os = os;
        this.path = path;
    }

    public async Task<ResourceUrlResponse> Send(string parentName, bool isAssetVersionCheck)
    {
        var uri = ApiList.ResourceUrl;
        Log.Info("Resource/Get:" + uri);
        var text = await HttpClient.PostSend(uri, GetPostData(), parentName);
        var response = Read<ResourceUrlResponse>(text, "resource URL");
        var versions = VersionsOf(response.common, "resource URL");
        // Missing data is reported ahead of any version mismatch, so a reply must carry data
        // before its versions are judged.
        if (response.data == null) throw new InvalidDataException("resource URL response has no data");
        CheckAppVersion(versions);
        if (isAssetVersionCheck) CheckAssetVersion(versions);
        return response;
    }
}

/// <summary>
/// The address of a catalogue for the catalogue version the client was told: the service answers
/// for that version or refuses, so a catalogue never lands under another version's record.
/// </summary>
public class CatalogueUrlRequest : ResourceUrlRequest
{
    /// <summary>The catalogue version the version answer gave; services that do not know the member ignore it.</summary>
    public string version = "";

    private readonly int catalogue;

    public CatalogueUrlRequest(string os, string path, int catalogue, string version) : base(os, path)
    {
        this.catalogue = catalogue;
        this.version = version;
    }

    /// <summary>
    /// The answer, refused when it is for another version of the catalogue: the version it names,
    /// or from a service that does not name one (and ignored the version asked for), its own.
    /// </summary>
    public async Task<ResourceUrlResponse> Send(string parentName)
    {
        var response = await Send(parentName, false);
        var answered = response.data!.version.Length > 0 ? response.data.version : VersionModule.VersionOf(response.common!.versions!, catalogue);
        if (!string.Equals(answered, version, StringComparison.Ordinal))
            throw new NetworkException($"the address of {path} is for version \"{StringUtil.Printable(answered)}\", not the \"{StringUtil.Printable(version)}\" the service announced");
        return response;
    }
}
