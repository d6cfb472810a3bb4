using System.Collections.Concurrent;

namespace Trivora.Server.Storage;

/// <summary>The one writer of the database.</summary>
/// <remarks>Requests queue their work; a dedicated thread takes everything waiting, runs it in one
/// BEGIN IMMEDIATE transaction (each item under its own savepoint, so one failure does not undo the
/// others), commits, and only then completes the items. One fsync serves a whole batch, and no two
/// writers of this process ever wait on each other's lock.</remarks>
internal sealed class WriteQueue : IDisposable
{
    private const int MaxBatch = 128;

    private readonly DbSession _session;
    private readonly BlockingCollection<WorkItem> _queue = new();
    private readonly Thread _thread;

    public WriteQueue(DbSession session)
    {
        _session = session;
        _thread = new Thread(Run) { IsBackground = true, Name = "trivora-db-writer" };
        _thread.Start();
    }

    /// <summary>Runs work inside a write transaction. The task completes after the commit;
    /// actions registered with <see cref="WriteContext.AfterCommit"/> run just before that.</summary>
    public Task<T> Enqueue<T>(Func<WriteContext, T> work) => Enqueue(work, outsideTransaction: false);

    /// <summary>Writes waiting for the writer now.</summary>
    public int Depth => _queue.Count;

    /// <summary>Runs work on the writer's connection between two write transactions (a checkpoint
    /// cannot run inside one), in turn with the writes.</summary>
    public Task<bool> Maintain(Action<DbSession> work) => Enqueue(context =>
    {
        work(context.Db);
        return true;
    }, outsideTransaction: true);

    private Task<T> Enqueue<T>(Func<WriteContext, T> work, bool outsideTransaction)
    {
        var item = new WorkItem<T>(work) { OutsideTransaction = outsideTransaction };
        try
        {
            _queue.Add(item);
        }
        catch (InvalidOperationException)
        {
            throw new ObjectDisposedException(nameof(WriteQueue));
        }
        return item.Task;
    }

    private void Run()
    {
        var batch = new List<WorkItem>(MaxBatch);
        var context = new WriteContext(_session);
        WorkItem? next = null;
        while (next is not null || _queue.TryTake(out next, Timeout.Infinite))
        {
            var first = next;
            next = null;
            if (first.OutsideTransaction)
            {
                RunAlone(first, context);
                continue;
            }
            batch.Clear();
            batch.Add(first);
            while (batch.Count < MaxBatch && _queue.TryTake(out var more))
            {
                if (more.OutsideTransaction)
                {
                    next = more;
                    break;
                }
                batch.Add(more);
            }
            RunBatch(batch, context);
            // Done items go at once: a kept one would hold its work, a whole published bank say,
            // until the next write comes, which on a quiet server may be never.
            batch.Clear();
        }
    }

    private static void RunAlone(WorkItem item, WriteContext context)
    {
        try
        {
            item.Run(context);
            item.Complete();
        }
        catch (Exception e)
        {
            item.Fail(e);
        }
    }

    private void RunBatch(List<WorkItem> batch, WriteContext context)
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        try
        {
            RunBatchWithin(batch, context);
        }
        finally
        {
            Observability.StoreMetrics.WriteTook(start);
        }
    }

    private void RunBatchWithin(List<WorkItem> batch, WriteContext context)
    {
        try
        {
            _session.Execute("BEGIN IMMEDIATE");
        }
        catch (Exception e)
        {
            foreach (var item in batch)
                item.Fail(e);
            return;
        }
        foreach (var item in batch)
        {
            context.Begin();
            try
            {
                _session.Execute("SAVEPOINT item");
                item.Run(context);
                _session.Execute("RELEASE item");
                item.AfterCommit = context.TakeActions();
            }
            catch (Exception e)
            {
                context.TakeActions();
                try
                {
                    _session.Execute("ROLLBACK TO item");
                    _session.Execute("RELEASE item");
                }
                catch (Exception)
                {
                    // The outer rollback below cleans up if the savepoint itself is broken.
                }
                item.Failure = e;
            }
        }
        try
        {
            _session.Execute("COMMIT");
        }
        catch (Exception e)
        {
            try { _session.Execute("ROLLBACK"); } catch (Exception) { }
            foreach (var item in batch)
                item.Fail(e);
            return;
        }
        foreach (var item in batch)
        {
            if (item.Failure is { } failure)
            {
                item.Fail(failure);
                continue;
            }
            try
            {
                item.AfterCommit?.Invoke();
            }
            finally
            {
                item.Complete();
            }
        }
    }

    public void Dispose() => Close(null);

    /// <summary>Finishes every queued write, then runs <paramref name="last"/> on the writer's
    /// connection (nothing else uses it by then) and closes it.</summary>
    public void Close(Action<DbSession>? last)
    {
        _queue.CompleteAdding();
        _thread.Join();
        _queue.Dispose();
        try
        {
            last?.Invoke(_session);
        }
        finally
        {
            _session.Dispose();
        }
    }

    private abstract class WorkItem
    {
        public Exception? Failure;
        public Action? AfterCommit;
        public bool OutsideTransaction;
        public abstract void Run(WriteContext context);
        public abstract void Complete();
        public abstract void Fail(Exception e);
    }

    private sealed class WorkItem<T>(Func<WriteContext, T> work) : WorkItem
    {
        private readonly TaskCompletionSource<T> _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private T _result = default!;

        public Task<T> Task => _done.Task;

        public override void Run(WriteContext context) => _result = work(context);
        public override void Complete() => _done.TrySetResult(_result);
        public override void Fail(Exception e) => _done.TrySetException(e);
    }
}

/// <summary>What a queued write sees: the writer's session and a place for after-commit effects.</summary>
internal sealed class WriteContext(DbSession session)
{
    private Action? _actions;

    public DbSession Db { get; } = session;

    /// <summary>Registers an in-memory effect that must only happen once the write is durable.</summary>
    public void AfterCommit(Action action) => _actions += action;

    internal void Begin() => _actions = null;

    internal Action? TakeActions()
    {
        var actions = _actions;
        _actions = null;
        return actions;
    }
}
