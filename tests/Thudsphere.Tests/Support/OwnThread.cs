namespace Thudsphere.Tests;

/// <summary>Runs a test's world on a thread of its own, as the game runs; a failure there fails the test, not the test host.</summary>
public static class OwnThread
{
    public static Task Run(Action body)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var thread = new Thread(() =>
        {
            try
            {
                body();
                done.SetResult();
            }
            catch (Exception e) { done.SetException(e); }
        })
        { IsBackground = true, Name = "test world" };
        thread.Start();
        return done.Task;
    }
}
