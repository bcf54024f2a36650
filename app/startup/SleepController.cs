using Pictavo.Exceptions;
using Pictavo.Models.Request;
using Pictavo.Platform;
using Pictavo.UI;
using Pictavo.Utils;

/// <summary>
/// Asks the service again whenever the application gets the focus back: a new application
/// version, new data or the end of the service each end in a dialog.
/// </summary>
public class SleepController : Behaviour
{
    public DictionaryController? dict;

    protected override void Awake()
    {
        dict = Central.Dictionary;
    }

    protected override void OnApplicationFocus(bool hasFocus)
    {
        Log.Info("OnApplicationFocus:" + hasFocus);
        if (!hasFocus) return;
        Log.Info("checkUpdate");
        CheckUpdate().Forget();
    }

    public async Task CheckUpdate()
    {
        try
        {
            var response = await new VersionGetRequest(AssetBundleManager.PlatformName).Send(SceneNames.CanvasFront, true);
            var v = response.common!.versions!;
            Log.Info("app:" + v.app);
            Log.Info("chara:" + v.chara);
            Log.Info("sticker:" + v.sticker);
            Log.Info("decoration:" + v.decoration);
        }
        catch (Exception e)
        {
            // Without the service the dialog only closes: the next focus asks again.
            FailureDialogs.Show(dict, e, key => key == "network_error" ? dialog => dialog.Destroy(0) : FrontDialogs.ReloadSplash);
        }
    }
}
