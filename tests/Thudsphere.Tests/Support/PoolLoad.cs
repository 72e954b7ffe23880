namespace Thudsphere.Tests;

/// <summary>
/// Keeps the thread pool busy while it lives, so that work queued to it waits its turn: a slow machine on purpose.
/// </summary>
public sealed class PoolLoad : IDisposable
{
    private readonly CancellationTokenSource _stop = new();
    private readonly List<Task> _workers = new();

    public PoolLoad(int workers, TimeSpan sleep)
    {
        for (int i = 0; i < workers; i++)
            _workers.Add(Task.Run(async () =>
            {
                while (!_stop.IsCancellationRequested)
                {
                    Thread.Sleep(sleep);     // holds a pool thread, as slow store work would
                    await Task.Yield();      // then queues again behind everything else
                }
            }));
    }

    public void Dispose()
    {
        _stop.Cancel();
        Task.WaitAll(_workers.ToArray());
        _stop.Dispose();
    }
}
