namespace Pictavo.Platform;

/// <summary>Waits for the engine's frames, as awaitable tasks on the main thread.</summary>
/// <remarks>
/// Pass a behaviour's <see cref="Behaviour.destroyCancellationToken"/> to tie a wait to it: the wait
/// is then cancelled when the behaviour is destroyed (a scene change included) and the code after
/// the <c>await</c> never runs.
/// </remarks>
public static class Wait
{
    public static Task NextFrame(CancellationToken cancellationToken = default) => Engine.Current.Tasks.NextFrame(cancellationToken);
    public static Task Frames(int n, CancellationToken cancellationToken = default) => Engine.Current.Tasks.Frames(n, cancellationToken);
    public static Task Seconds(float s, CancellationToken cancellationToken = default) => Engine.Current.Tasks.Seconds(s, cancellationToken);
    public static Task Until(Func<bool> condition, CancellationToken cancellationToken = default) => Engine.Current.Tasks.Until(condition, cancellationToken);
    public static Task FixedStep(CancellationToken cancellationToken = default) => Engine.Current.Tasks.FixedStep(cancellationToken);
    public static Task EndOfFrame(CancellationToken cancellationToken = default) => Engine.Current.Tasks.EndOfFrame(cancellationToken);
}
