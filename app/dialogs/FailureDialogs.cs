using Pictavo.Exceptions;
using Pictavo.Platform;

namespace Pictavo.UI;

/// <summary>The dialog each failure of a talk with the service ends in.</summary>
internal static class FailureDialogs
{
    /// <summary>
    /// The system message of <paramref name="e"/> and the line the log gets for it; a failed write
    /// is named by its cause.
    /// </summary>
    public static (string Key, string? LogLine) Of(Exception e) => e switch
    {
        ServiceEndException => ("stop_app", "サービスが終了しました"),
        AppVersionExceptin => ("app_update", "バージョン更新してください"),
        AssetVersionExceptin => ("data_update", "素材の更新があります"),
        KeyRefusedException => ("key_refused", null),
        DamagedDownloadException => ("download_damaged", null),
        NetworkException => ("network_error", "ネットワークエラー"),
        _ => (FrontDialogs.WriteFailureKey(e) ?? "other_error", null),
    };

    /// <summary>Logs <paramref name="e"/> with its line; returns its system message.</summary>
    public static string LogFailure(Exception e)
    {
        var (key, line) = Of(e);
        Log.Exception(e);
        if (line != null) Log.Info(line);
        return key;
    }

    /// <summary>
    /// Logs <paramref name="e"/> and opens its dialog: the update dialog for a new application
    /// version, else the message of <see cref="Of"/>, whose button does
    /// <paramref name="buttonFor"/>(key).
    /// </summary>
    public static void Show(DictionaryController? dict, Exception e, Func<string, Action<DialogType01>> buttonFor)
    {
        var key = LogFailure(e);
        if (e is AppVersionExceptin) FrontDialogs.Update(dict);
        else FrontDialogs.Message(dict, key, buttonFor(key));
    }

    /// <summary>Every button runs the start-up again.</summary>
    public static Action<DialogType01> Restart(string _) => FrontDialogs.ReloadSplash;
}
