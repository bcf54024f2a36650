namespace Pictavo.Platform;

public static class TaskExtensions
{
    /// <summary>Starts a task without awaiting it; a failure is logged with its stack trace.</summary>
    /// <remarks>A cancelled task is not a failure and logs nothing.</remarks>
    public static void Forget(this Task task)
    {
        if (task.IsCompleted)
        {
            if (task.IsFaulted) Log.Exception(task.Exception!.InnerException ?? task.Exception);
            return;
        }
        task.ContinueWith(t =>
        {
            if (t.IsFaulted) Log.Exception(t.Exception!.InnerException ?? t.Exception);
        }, TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously);
    }
}
