using System.Data.Common;
using System.Threading.Channels;

namespace Torqlane.Server.Storage;

/// <summary>
/// The one writer of the database. Requests queue their writes here; a background loop takes what has
/// queued up, runs it in one transaction and commits before any of the callers is answered. Parallel
/// writers stalled for seconds on SQLite's write lock; one writer with batched commits does not.
/// </summary>
internal sealed class WriteQueue : IHostedService, IAsyncDisposable
{
    private readonly Database _db;
    private readonly ILogger<WriteQueue> _log;
    private readonly int _batchSize;
    private readonly Channel<WriteOp> _channel = Channel.CreateBounded<WriteOp>(new BoundedChannelOptions(20_000)
    {
        SingleReader = true,
        FullMode = BoundedChannelFullMode.Wait,
    });
    private Task? _loop;

    public WriteQueue(Database db, ServerOptions options, ILogger<WriteQueue> log)
    {
        _db = db;
        _log = log;
        _batchSize = Math.Max(1, options.WriteBatchSize);
    }

    /// <summary>
    /// Queues <paramref name="write"/>; the task completes after its transaction has committed and
    /// <paramref name="afterCommit"/> has run, or faults when the write failed.
    /// </summary>
    public async Task<T> RunAsync<T>(Func<DbConnection, DbTransaction, T> write, Action<T>? afterCommit = null, CancellationToken cancellationToken = default)
    {
        var op = new WriteOp<T>(write, afterCommit);
        await _channel.Writer.WriteAsync(op, cancellationToken);
        return await op.Completion.Task;
    }

    public Task StartAsync(CancellationToken cancellationToken)
    {
        _loop = Task.Factory.StartNew(Loop, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default).Unwrap();
        return Task.CompletedTask;
    }

    public async Task StopAsync(CancellationToken cancellationToken)
    {
        _channel.Writer.TryComplete();
        if (_loop is not null)
            await _loop.WaitAsync(cancellationToken);
    }

    public async ValueTask DisposeAsync()
    {
        _channel.Writer.TryComplete();
        if (_loop is not null)
            await _loop;
    }

    private async Task Loop()
    {
        var batch = new List<WriteOp>(_batchSize);
        DbConnection? connection = null;
        try
        {
            while (await _channel.Reader.WaitToReadAsync())
            {
                while (batch.Count < _batchSize && _channel.Reader.TryRead(out var op))
                    batch.Add(op);
                try
                {
                    connection ??= _db.Open();
                    RunBatch(connection, batch);
                }
                catch (Exception e)
                {
                    _log.LogError(e, "Write batch of {Count} failed", batch.Count);
                    connection?.Dispose();
                    connection = null;
                    foreach (var op in batch)
                        op.Fail(e);
                }
                batch.Clear();
            }
        }
        finally
        {
            connection?.Dispose();
        }
    }

    private void RunBatch(DbConnection connection, List<WriteOp> batch)
    {
        try
        {
            using (var tx = connection.BeginTransaction())
            {
                foreach (var op in batch)
                    op.Execute(connection, tx);
                tx.Commit();
            }
            foreach (var op in batch)
                op.Complete();
        }
        catch (Exception) when (batch.Count > 1)
        {
            // One bad write must not sink the others: run each alone so only the failing one reports it.
            foreach (var op in batch)
            {
                try
                {
                    using var tx = connection.BeginTransaction();
                    op.Execute(connection, tx);
                    tx.Commit();
                    op.Complete();
                }
                catch (Exception e)
                {
                    _log.LogWarning(e, "A write failed");
                    op.Fail(e);
                }
            }
        }
    }

    private abstract class WriteOp
    {
        public abstract void Execute(DbConnection connection, DbTransaction tx);

        public abstract void Complete();

        public abstract void Fail(Exception e);
    }

    private sealed class WriteOp<T>(Func<DbConnection, DbTransaction, T> write, Action<T>? afterCommit) : WriteOp
    {
        private T? _result;

        public TaskCompletionSource<T> Completion { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public override void Execute(DbConnection connection, DbTransaction tx) => _result = write(connection, tx);

        public override void Complete()
        {
            try
            {
                afterCommit?.Invoke(_result!);
            }
            catch (Exception)
            {
                // The write is committed whatever the cache update did: the caller is acknowledged and
                // the cache catches up when its entry expires.
            }
            Completion.TrySetResult(_result!);
        }

        public override void Fail(Exception e) => Completion.TrySetException(e);
    }
}
