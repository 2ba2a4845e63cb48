using System.Threading.Channels;

namespace Tidefolk.Server;

/// <summary>
/// The bounded pool that replays submissions: a fixed number of workers take checks from a queue of fixed
/// length; a submission that finds the queue full is refused at once (the caller answers 503) rather than
/// waiting without bound.
/// </summary>
public sealed class CheckQueue : IAsyncDisposable
{
    readonly Channel<Job> queue;
    readonly Task[] workers;
    readonly CancellationTokenSource stop = new();
    readonly ReplayChecker checker;

    sealed record Job(byte[] Tape, int Frames, TaskCompletionSource<CheckOutcome> Done);

    public CheckQueue(ServerOptions options, ReplayChecker checker)
    {
        this.checker = checker;
        Workers = Math.Max(1, options.CheckWorkers);
        Capacity = Math.Max(1, options.CheckQueueLength);
        queue = Channel.CreateBounded<Job>(new BoundedChannelOptions(Capacity) { FullMode = BoundedChannelFullMode.Wait, SingleReader = false });
        workers = new Task[Workers];
        for (int i = 0; i < workers.Length; i++) workers[i] = Task.Run(Work);
    }

    public int Workers { get; }
    public int Capacity { get; }
    /// <summary>Checks waiting for a worker.</summary>
    public int Waiting => queue.Reader.Count;

    /// <summary>Queues a check; null when the queue is full.</summary>
    public Task<CheckOutcome>? TryEnqueue(byte[] tape, int frames)
    {
        var job = new Job(tape, frames, new TaskCompletionSource<CheckOutcome>(TaskCreationOptions.RunContinuationsAsynchronously));
        return queue.Writer.TryWrite(job) ? job.Done.Task : null;
    }

    async Task Work()
    {
        try
        {
            await foreach (var job in queue.Reader.ReadAllAsync(stop.Token))
            {
                try { job.Done.TrySetResult(await checker.CheckAsync(job.Tape, job.Frames, stop.Token)); }
                catch (OperationCanceledException) { job.Done.TrySetCanceled(); }
                catch (Exception e) { job.Done.TrySetResult(new CheckOutcome(null, $"its check failed ({e.GetType().Name})")); }
            }
        }
        catch (OperationCanceledException) { }
    }

    public async ValueTask DisposeAsync()
    {
        queue.Writer.TryComplete();
        await stop.CancelAsync();
        await Task.WhenAll(workers);
        while (queue.Reader.TryRead(out var job)) job.Done.TrySetCanceled();
        stop.Dispose();
    }
}
