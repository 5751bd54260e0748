using System.Collections.Concurrent;
using System.Globalization;
using Velmora.Framework.Core.Chrono;
using Velmora.Framework.Core.PlatformUtils.FrameControlledTask;
using Velmora.Framework.Core.PlatformUtils.Threading;
using Velmora.Framework.Core.Threading;
using Velmora.Framework.Logging;
using Velmora.Framework.Services.Analytics.SDK.Adapters;
using Velmora.Framework.Services.Analytics.SDK.Libraries.File;

namespace Velmora.Framework.Services.Analytics.SDK.Buffers;

/// <summary>
/// The SQLite buffer kind: records are queued in memory, stored by a worker thread into the SQLite event store in
/// one transaction per pass, collected from it in batches at growing intervals and uploaded all at once.
/// </summary>
/// <remarks>
/// <para>The worker emulates a frame loop of <see cref="VqAConfig.WorkerThreadFpsFrequency"/> passes a second. Each
/// pass deletes the rows the collector has accepted, stores what is queued and, once a record of this run has been
/// stored and no batch is uploading, steps its own frame-paced task list, whose one task collects the next batch
/// (at most <see cref="VqAConfig.MaxBatchEventCountToSent"/> rows, oldest first) after 5 stepped passes at first,
/// then after longer and longer stretches up to the cooldown. A collected batch is handed to the main thread, which
/// starts one upload per row at once; rows the collector did not accept stay and go up again with the next batch.
/// At its first opening the store takes over the legacy buffer file.</para>
/// <para>Threads meet only in the concurrent queue and stacks and in atomic flags. The worker owns the store:
/// it makes it, opens it and disposes of it however it ends. It ends through a stop flag and a signal that cuts its
/// pause short, never in the middle of a statement; stopping waits for it at most
/// <see cref="WorkerJoinMilliseconds"/>.</para>
/// <para>Without analytics settings no store is opened, as if it could not be: the run's records are not kept.</para>
/// </remarks>
public class BufferThreadedSqlite : AbstractBuffer, IThreadedBuffer
{
    /// <summary>The worker thread's name.</summary>
    public const string WorkerThreadName = "Analytics Buffer SQLite Worker Thread.";

    /// <summary>How long stopping waits for the worker to end.</summary>
    public const int WorkerJoinMilliseconds = 200;

    /// <summary>How long the worker waits before it asks an opening store again.</summary>
    public const int InitializeRetryMilliseconds = 50;

    /// <summary>The database file's name: the buffer file's name followed by this.</summary>
    public const string DatabaseSuffix = ".db";

    private const string CollectTaskSubject = "Event Sent Task";

    // Guards the writes of the two shared flags; every reader reads them without it.
    private static readonly object syncObject = new();

    private readonly ConcurrentQueue<Event> _pendingQueue = new();
    private readonly ConcurrentStack<EventRow> _readyStack = new();
    private readonly ConcurrentStack<long> _sentStack = new();
    private readonly string _bufferFileName;
    private readonly string _bufferFilePath;
    private readonly string _legacyBufferFilePath;
    private readonly VqAConfig _config;
    private readonly IHttpAdapter _httpAdapter;
    private readonly AnalyticsSettings? _settings;
    private readonly ThreadDispatcher _dispatcher;
    private readonly Logger _logger;
    private readonly int _passPauseMilliseconds;
    private readonly object _workerLock = new();

    // Set to end the worker; the worker waits its pass pause on it, so setting it cuts the pause short.
    private readonly ManualResetEventSlim _stopSignal = new(false);

    private int _eventsCountInProgress;
    private VqBufferStorageSqlite? _bufferStorageSystem;
    private Thread? _workerThread;
    private FrameControlledTaskManager? _workerFrameControlledTaskManager;
    private volatile bool _requestForceCleanUp;
    private volatile bool _bufferInitializationHasFailed;
    private volatile bool _inProgress;
    private volatile bool _stopRequested;

    // Ended for good: by DestroyBuffer, by Discard (nothing is stored or uploaded again, the files go) or by StopWorker.
    private volatile bool _destroyed;
    private volatile bool _discarded;
    private volatile bool _stopped;
    private long _passes;
    private long _destroyPauses;

    /// <summary>A buffer on the database in the SDK's folder under the analytics settings; the worker starts with <see cref="KickQueue"/>.</summary>
    public BufferThreadedSqlite(string bufferFileName, VqAConfig config, IHttpAdapter httpAdapter)
        : this(bufferFileName, config, httpAdapter, AnalyticsSettings.Current, PathProvider.persistentDataPath)
    {
    }

    /// <summary>A buffer on the database in <paramref name="dataFolder"/> under the given settings (none: no store is opened).</summary>
    internal BufferThreadedSqlite(string bufferFileName, VqAConfig config, IHttpAdapter httpAdapter, AnalyticsSettings? settings, string dataFolder)
    {
        ArgumentException.ThrowIfNullOrEmpty(bufferFileName);
        ArgumentNullException.ThrowIfNull(config);
        ArgumentNullException.ThrowIfNull(httpAdapter);
        ArgumentNullException.ThrowIfNull(dataFolder);
        _logger = Logger.Factory.Create(GetType());
        _bufferFileName = bufferFileName;
        _config = config;
        _httpAdapter = httpAdapter;
        _settings = settings;
        _legacyBufferFilePath = dataFolder + Path.DirectorySeparatorChar + bufferFileName;
        _bufferFilePath = _legacyBufferFilePath + DatabaseSuffix;

        // Read here, on the main thread: the worker's results go back to this dispatcher.
        _dispatcher = ThreadDispatcher.GlobalInstance;
        _passPauseMilliseconds = 1000 / config.WorkerThreadFpsFrequency;
    }

    /// <summary>The store's migration state; NotInitialized while there is no store.</summary>
    public VqBufferSqliteMigrationState MigrationState => _bufferStorageSystem?.MigrationState ?? VqBufferSqliteMigrationState.NotInitialized;

    /// <summary>Whether a collected batch is being uploaded.</summary>
    public bool IsInProgress => _inProgress;

    /// <summary>The worker, once <see cref="KickQueue"/> has started it.</summary>
    public Thread? Worker => _workerThread;

    /// <summary>The name the buffer was given; the database and the legacy file are named after it.</summary>
    internal string BufferFileName => _bufferFileName;

    /// <summary>The database file.</summary>
    internal string DatabasePath => _bufferFilePath;

    /// <summary>The legacy buffer file that the store takes over at its first opening.</summary>
    internal string LegacyBufferFilePath => _legacyBufferFilePath;

    /// <summary>Whether the store could not be opened, so records are refused.</summary>
    internal bool InitializationHasFailed => _bufferInitializationHasFailed;

    /// <summary>Whether <see cref="DestroyBuffer"/> has asked the worker to store what is pending, for tests.</summary>
    internal bool ForceCleanUpRequested => _requestForceCleanUp;

    /// <summary>Records waiting to be stored, for tests.</summary>
    internal int PendingCount => _pendingQueue.Count;

    /// <summary>Pass pauses that <see cref="DestroyBuffer"/> has waited for the worker to store what is pending, for tests.</summary>
    internal long DestroyPauses => Interlocked.Read(ref _destroyPauses);

    /// <summary>Worker passes begun so far, for tests.</summary>
    internal long Passes => Interlocked.Read(ref _passes);

    /// <summary>Called by the worker at the start of each pass, for tests (to hold it at a known place).</summary>
    internal Action? PassStarting { get; set; }

    /// <summary>The pause between two passes, in milliseconds.</summary>
    internal int PassPauseMilliseconds => _passPauseMilliseconds;

    /// <summary>
    /// The task list's thresholds in passes: 5, then min(cooldown, 1), min(cooldown, 1.5), min(cooldown, 2.5) and the
    /// cooldown in seconds, each times the pass rate and cut to whole passes.
    /// </summary>
    public static long[] FrameThresholds(int workerThreadFpsFrequency, float maxBatchEventCooldownInSeconds)
    {
        double fps = workerThreadFpsFrequency;
        return
        [
            5,
            (long)(Math.Min(maxBatchEventCooldownInSeconds, 1.0f) * fps),
            (long)(Math.Min(maxBatchEventCooldownInSeconds, 1.5f) * fps),
            (long)(Math.Min(maxBatchEventCooldownInSeconds, 2.5f) * fps),
            (long)((double)maxBatchEventCooldownInSeconds * fps),
        ];
    }

    /// <summary>Queues a copy of the record for the worker; the payload gets neither "t" nor "o" here.</summary>
    public override void Send(Event record)
    {
        ArgumentNullException.ThrowIfNull(record);
        if (_bufferInitializationHasFailed)
        {
            _logger.Debug("Cannot enqueue event to sent.");
            return;
        }

        if (IsEnded)
        {
            return;
        }

        _pendingQueue.Enqueue(record.Copy());
    }

    /// <summary>Nothing to do: the worker stores every record as it comes.</summary>
    public override void Persist()
    {
    }

    /// <summary>Starts the worker unless it runs already; later calls do nothing.</summary>
    public override void KickQueue()
    {
        lock (_workerLock)
        {
            if (_workerThread != null || IsEnded)
            {
                return;
            }

            _workerThread = ThreadUtils.RunOnThread(WorkerLooper, WorkerThreadName);
        }
    }

    /// <summary>
    /// Stops the buffer when the SDK terminates: the worker gets up to
    /// <see cref="VqAConfig.MaxIterationForPendingEventsOnDestroy"/> passes to store what is still pending, then it is
    /// stopped and closes the store. Rows in the store stay for the next run. After <see cref="Discard"/> it does nothing.
    /// </summary>
    public override void DestroyBuffer()
    {
        if (_discarded || _destroyed)
        {
            return;
        }

        _destroyed = true;
        lock (syncObject)
        {
            _requestForceCleanUp = true;
        }

        var worker = _workerThread;
        for (var i = 0; i < _config.MaxIterationForPendingEventsOnDestroy && !_pendingQueue.IsEmpty && worker is { IsAlive: true }
            && !_bufferInitializationHasFailed; i++)
        {
            Interlocked.Increment(ref _destroyPauses);
            Thread.Sleep(_passPauseMilliseconds);
        }

        Interlocked.Exchange(ref _eventsCountInProgress, 0);
        StopWorkerThread();
        ClearQueues();
    }

    /// <summary>Whether records wait to be stored; records already in the store do not count.</summary>
    public override bool HasPendingEvents() => !_pendingQueue.IsEmpty;

    /// <summary>
    /// Forgets every record for good: the queue and both stacks are emptied, the worker stops without storing what is
    /// pending and closes the store, and late upload answers are ignored. Deleting the database is the caller's; a
    /// worker still busy when the wait ends deletes it (and its journal) itself once it has closed it.
    /// </summary>
    public override void Discard()
    {
        if (_discarded)
        {
            return;
        }

        _discarded = true;
        ClearQueues();
        Interlocked.Exchange(ref _eventsCountInProgress, 0);
        StopWorkerThread();
    }

    /// <summary>Ends the worker without storing what is pending; answers still on their way are ignored.</summary>
    public void StopWorker()
    {
        _stopped = true;
        StopWorkerThread();
    }

    private bool IsEnded => _destroyed || _discarded || _stopped;

    /// <summary>The worker: opens the store, migrates the legacy file, then runs one pass per emulated frame until stopped.</summary>
    internal void WorkerLooper()
    {
        LogLooperDebug(string.Format(CultureInfo.InvariantCulture, "FPS emulation wait time (ms) for WorkerThread: {0}", _passPauseMilliseconds));
        var settings = _settings;
        if (settings == null)
        {
            // No key, no store: a database written without the analytics key could never be read back.
            LogLooperError("No analytics settings: the event store is not opened and the records of this run are not kept.");
            PostInitializationError();
            return;
        }

        VqBufferStorageSqlite? store = null;
        try
        {
            store = new VqBufferStorageSqlite(_bufferFilePath, settings.EncryptionKey, settings.EncryptionIv, settings.MigrationNullStringLiteral);
            store.SetLegacyBufferFilePath(_legacyBufferFilePath);
            _bufferStorageSystem = store;
            if (!Open(store))
            {
                return;
            }

            LogLooperDebug("Buffer Storage System connection successful.");
            store.RunMigrationIfNecessary();
            var manager = new FrameControlledTaskManager(FrameThresholds(_config.WorkerThreadFpsFrequency, _config.MaxBatchEventCooldownInSeconds));
            _workerFrameControlledTaskManager = manager;
            manager.Push(CollectTaskSubject, CollectEventsIntervalTask, FrameControlledTaskOptions.DelayFirstExecution, nameof(WorkerLooper));
            var storedOnce = false;
            while (!_stopRequested)
            {
                Interlocked.Increment(ref _passes);
                PassStarting?.Invoke();

                // Stopped without a pass more: what was to be stored, DestroyBuffer has waited for already.
                if (_stopRequested)
                {
                    break;
                }

                CleanUp();
                var moved = ProcessPendingQueue(false);
                if (_requestForceCleanUp)
                {
                    moved |= ProcessPendingQueue(true);
                }

                storedOnce |= moved;
                if (storedOnce && !_inProgress && !_stopRequested)
                {
                    _workerFrameControlledTaskManager?.Update();
                }

                _stopSignal.Wait(_passPauseMilliseconds);
            }
        }
        catch (ThreadInterruptedException)
        {
            // Interrupted: the loop ends quietly.
        }
        catch (Exception e)
        {
            LogLooperError("The buffer's worker has ended with an exception: " + e.Message, e);
            if (store == null)
            {
                PostInitializationError();
            }
        }
        finally
        {
            _workerFrameControlledTaskManager = null;
            _bufferStorageSystem = null;
            store?.Dispose();
            if (_discarded)
            {
                // The data deletion may have run before the store was closed; nothing of it may stay behind.
                DeleteDatabaseFiles();
            }
        }
    }

    /// <summary>
    /// Stores the queued records in one transaction: answers false when nothing was queued. A record that fails is put
    /// back behind the others and ends the pass, unless <paramref name="skipFailOver"/>, which drops it and goes on.
    /// </summary>
    internal bool ProcessPendingQueue(bool skipFailOver)
    {
        var store = _bufferStorageSystem;
        if (_pendingQueue.IsEmpty || store == null || _discarded)
        {
            return false;
        }

        if (!store.IsReady())
        {
            LogLooperError("Buffer Storage System is not ready. Trying to reinitialize now...");
            store.Initialize();
        }

        // Kept until the commit: a commit that fails rolls them back, and they must not be lost with it.
        var taken = new List<Event>();
        using (var batch = store.PrepareEventBatchInsert())
        {
            batch.BeginTransaction();
            while (!_discarded && _pendingQueue.TryDequeue(out var record))
            {
                batch.SetEvent(record, DateTimeUtils.GetCurrentEpochSeconds());
                if (batch.Execute() > 0)
                {
                    taken.Add(record);
                    continue;
                }

                if (skipFailOver)
                {
                    continue;
                }

                LogLooperError("Inserting event has failed. We'll try again in a moment.");
                _pendingQueue.Enqueue(record);
                break;
            }

            if (!store.TryCommitTransaction())
            {
                LogLooperError("Storing " + taken.Count.ToString(CultureInfo.InvariantCulture) + " event(s) has failed. We'll try again in a moment.");
                foreach (var record in taken)
                {
                    _pendingQueue.Enqueue(record);
                }
            }
        }

        return true;
    }

    /// <summary>Deletes the rows whose upload the collector accepted, in one statement.</summary>
    internal void CleanUp()
    {
        var store = _bufferStorageSystem;
        if (_sentStack.IsEmpty || store == null || _discarded)
        {
            return;
        }

        using var batch = store.PrepareEventBatchDelete();
        var count = 0;
        while (_sentStack.TryPop(out var id))
        {
            batch.AddId(id);
            count++;
        }

        if (count > 0)
        {
            batch.BeginTransaction();
            batch.Execute();
            batch.CommitTransaction();
        }
    }

    /// <summary>The collection task: takes the next batch from the store and hands it to the main thread; it always runs again.</summary>
    internal FrameControlledTaskExecutionState CollectEventsIntervalTask()
    {
        var store = _bufferStorageSystem;
        if (store == null || _discarded)
        {
            return FrameControlledTaskExecutionState.Retry;
        }

        if (!store.IsReady())
        {
            store.Initialize();
            return FrameControlledTaskExecutionState.Retry;
        }

        if (_inProgress)
        {
            return FrameControlledTaskExecutionState.Retry;
        }

        var rows = store.PrepareNextEventsForSending(_config.MaxBatchEventCountToSent);
        if (rows.Length == 0)
        {
            return FrameControlledTaskExecutionState.Retry;
        }

        LogLooperDebug(string.Format(CultureInfo.InvariantCulture, "Total '{0}' event(s) has been processed to sent.", rows.Length));

        // Newest first onto the stack, so that popping gives the oldest first.
        for (var i = rows.Length - 1; i >= 0; i--)
        {
            _readyStack.Push(rows[i]);
        }

        SetInProgress(true);
        _dispatcher.RunOnOwnerThreadAsync(OnEventsReady, e => LogLooperError("Handing the batch to the uploads has failed: " + e.Message, e));
        return FrameControlledTaskExecutionState.Retry;
    }

    /// <summary>On the main thread: every collected row goes up at once, one request each, oldest first.</summary>
    internal void OnEventsReady()
    {
        if (IsEnded || _readyStack.IsEmpty)
        {
            return;
        }

        var rows = new List<EventRow>();
        while (_readyStack.TryPop(out var row))
        {
            rows.Add(row);
        }

        // Counted before the first request: an answer may come back before the last one is sent.
        Interlocked.Exchange(ref _eventsCountInProgress, rows.Count);
        LogLooperDebug(string.Format(CultureInfo.InvariantCulture, "Sending '{0}' event(s) trough Http.", rows.Count));
        foreach (var row in rows)
        {
            try
            {
                _httpAdapter.SendEvent(_config, row.Value, OnSentSuccess, OnSentFailure, row.EventId);
            }
            catch (Exception e)
            {
                // Counted as a failed upload, or the batch would never end and no other would follow.
                LogLooperError("The upload of an event could not be started: " + e.Message);
                OnSentFailure(row.EventId);
            }
        }
    }

    internal void OnSentSuccess(long uid)
    {
        if (IsEnded)
        {
            return;
        }

        _sentStack.Push(uid);
        HandleSentResult(uid, true);
    }

    internal void OnSentFailure(long uid)
    {
        if (IsEnded)
        {
            return;
        }

        // The row stays in the store, marked in progress, and goes up with the next batch.
        HandleSentResult(uid, false);
    }

    internal void HandleSentResult(long uid, bool success)
    {
        var remaining = Interlocked.Decrement(ref _eventsCountInProgress);
        LogLooperDebug(string.Format(CultureInfo.InvariantCulture, "Received Http for Event: '{0}', Success={1}, Remaining events: {2}", uid, success, remaining));
        if (remaining <= 0)
        {
            SetInProgress(false);
        }
    }

    internal void SetInProgress(bool value)
    {
        lock (syncObject)
        {
            _inProgress = value;
        }
    }

    /// <summary>On the main thread: the store could not be opened; records are refused from now on.</summary>
    internal void OnBufferInitializationError()
    {
        _logger.Error("Buffer initialization failed error received. All data will be lost.");
        _bufferInitializationHasFailed = true;
    }

    internal void LogVerbose(string message) => _logger.Debug(message);

    internal void LogLooperDebug(string message) => _logger.Debug(message);

    internal void LogLooperError(string message, Exception? exception = null)
    {
        if (exception == null)
        {
            _logger.Error(message);
        }
        else
        {
            _logger.Error(message, exception);
        }
    }

    internal void LogLooperWarning(string message) => _logger.Warn(message);

    /// <summary>Opens the store, asking again every 50 ms while it is still connecting; false (the buffer failed) otherwise.</summary>
    private bool Open(VqBufferStorageSqlite store)
    {
        while (!store.Initialize())
        {
            if (_stopSignal.Wait(InitializeRetryMilliseconds) || _stopRequested)
            {
                return false;
            }

            if (!store.IsConnecting())
            {
                LogLooperError("Buffer Storage system connection has failed for some reason. Please check the logs.");
                PostInitializationError();
                return false;
            }
        }

        return true;
    }

    private void PostInitializationError() =>
        _dispatcher.RunOnOwnerThreadAsync(OnBufferInitializationError, e => LogLooperError("Reporting the failed opening has failed: " + e.Message, e));

    /// <summary>Ends the worker: its stop flag, the signal that cuts its pause short, then a join of at most <see cref="WorkerJoinMilliseconds"/>.</summary>
    private void StopWorkerThread()
    {
        _stopRequested = true;
        _stopSignal.Set();
        Thread? worker;
        lock (_workerLock)
        {
            worker = _workerThread;
            _workerThread = null;
        }

        if (worker == null || worker == Thread.CurrentThread)
        {
            return;
        }

        try
        {
            if (!worker.Join(WorkerJoinMilliseconds))
            {
                LogLooperWarning("The buffer's worker has not ended yet; it ends after the statement at hand and closes the store.");
            }
        }
        catch (Exception e)
        {
            LogLooperError("An exception occurred while aborting and joining the Worker Thread: " + e.Message);
        }
    }

    private void ClearQueues()
    {
        _pendingQueue.Clear();
        _sentStack.Clear();
        _readyStack.Clear();
        SetInProgress(false);
    }

    private void DeleteDatabaseFiles()
    {
        foreach (var path in new[] { _bufferFilePath, _bufferFilePath + "-journal" })
        {
            try
            {
                if (File.Exists(path))
                {
                    File.Delete(path);
                }
            }
            catch (Exception e)
            {
                LogLooperError("The event store file '" + path + "' cannot be deleted: " + e.Message);
            }
        }
    }
}
