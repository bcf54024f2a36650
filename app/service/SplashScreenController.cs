using Pictavo.Platform;

/// <summary>The start-up sequence of the splash scene.</summary>
public class SplashScreenController : Behaviour
{
    /// <summary>Starts the data check as a task without result (the first-run and permission dialogs call it).</summary>
    public void StartScene() => DataCheck().Forget();

    private Task DataCheck() => Task.CompletedTask;
}
