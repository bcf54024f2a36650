using Pictavo.Platform;

/// <summary>
/// The current scene's central object (named and tagged <see cref="SceneNames.EventSystem"/>)
/// and the controllers it carries: the one place that knows where they live.
/// </summary>
public static class Central
{
    /// <summary>A new central object for a scene being built: named and tagged so the look-ups here find it.</summary>
    public static SceneObject Make() => new(SceneNames.EventSystem, rect: false) { tag = SceneNames.EventSystem };

    /// <summary>The central object, or null in a scene without one.</summary>
    public static SceneObject? Object => SceneObject.FindWithTag(SceneNames.EventSystem);

    public static FrameMasterController? Composer => Get<FrameMasterController>();
    public static FrameHistoryController? History => Get<FrameHistoryController>();
    public static DictionaryController? Dictionary => Get<DictionaryController>();
    public static SettingController? Setting => Get<SettingController>();
    public static PhotographController? Photograph => Get<PhotographController>();
    public static SplashScreenController? Splash => Get<SplashScreenController>();

    /// <summary>The controller <typeparamref name="T"/> of the central object, or null.</summary>
    public static T? Get<T>() where T : class => Object?.GetComponent<T>();

    /// <summary>As <see cref="Get{T}"/>, logging an error for <paramref name="caller"/> when it is missing.</summary>
    public static T? Require<T>(string caller) where T : class
    {
        var found = Get<T>();
        if (found == null) Log.Error($"{caller}: no {typeof(T).Name} on the object tagged {SceneNames.EventSystem}");
        return found;
    }
}
