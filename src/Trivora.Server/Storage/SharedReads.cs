namespace Trivora.Server.Storage;

/// <summary>Reads of values that other processes may change at any moment, shared by the calls that
/// arrive together. Each call is answered by a read that started after the call, so it sees every
/// change made before it; calls that arrive while a read is under way wait for the next one, which
/// reads every key they asked for at once. One read is under way at a time: under load there is one
/// read for many calls instead of one each, and a call alone waits for one read as before.</summary>
internal sealed class SharedReads<TKey, TValue>(Func<IReadOnlyCollection<TKey>, Task<Dictionary<TKey, TValue>>> read)
    where TKey : notnull
{
    private readonly Lock _gate = new();
    private Batch? _next;
    private bool _reading;

    private sealed class Batch
    {
        public readonly HashSet<TKey> Keys = [];
        // Waiters go on on the thread pool, not inline in the reading loop, so the next read is sent at once.
        public readonly TaskCompletionSource<Dictionary<TKey, TValue>> Done = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    /// <summary>The values found by a read that started after this call: the key's, if the source
    /// has one, and those of any other key read with it.</summary>
    public Task<Dictionary<TKey, TValue>> ReadAsync(TKey key)
    {
        Batch batch;
        bool send;
        lock (_gate)
        {
            batch = _next ??= new Batch();
            batch.Keys.Add(key);
            send = !_reading;
            if (send)
            {
                _reading = true;
                _next = null;
            }
        }
        if (send)
            _ = ReadInTurnAsync(batch);
        return batch.Done.Task;
    }

    /// <summary>Sends reads one after the other while calls keep arriving; a failed read fails only its own calls.</summary>
    private async Task ReadInTurnAsync(Batch? batch)
    {
        while (batch is not null)
        {
            try
            {
                batch.Done.SetResult(await read(batch.Keys));
            }
            catch (Exception e)
            {
                batch.Done.SetException(e);
            }
            lock (_gate)
            {
                batch = _next;
                _next = null;
                _reading = batch is not null;
            }
        }
    }
}
