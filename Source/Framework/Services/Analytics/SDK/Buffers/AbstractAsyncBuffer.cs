using System.Collections;
using Velmora.Framework.Core.Collections;
using Velmora.Framework.Core.File;
using Velmora.Framework.Core.Threading;
using Velmora.Framework.Logging;
using Velmora.Framework.Services.Analytics.SDK.Adapters;
using Velmora.Framework.Services.Analytics.SDK.Enums;
using Velmora.Framework.Util;

namespace Velmora.Framework.Services.Analytics.SDK.Buffers;

/// <summary>
/// The asynchronous buffer family: the queue in memory and in the encrypted line file, every list change and file
/// write done by a worker thread working through queued tasks, every upload started on the main thread.
/// </summary>
/// <remarks>
/// <para>The main thread queues tasks (Add, Persist, Send, RemoveHead); while an upload is in flight they wait in
/// a queue of their own and go back behind the others when its answer comes. The answer's own tasks go first.
/// The worker turns a Send task into a request that the send routine, stepped once per frame by the scene
/// adapter, takes up in a later frame; until then the worker takes no task.</para>
/// <para>The file has one line per queued record, oldest first, each the record's JSON encrypted with the
/// analytics key and vector. Every write goes to a ".tmp" copy moved over the old file, so a crash leaves the old
/// queue or the new one; a write that fails leaves the old file. A line that gives no record is skipped on load.
/// Without analytics settings the queue stays in memory and no file is read or written.</para>
/// <para>The shared flags are volatile; the list has a lock of its own, held for every read and change of it by
/// either thread; the file is loaded and written under another. The worker ends through its stop flag and a
/// signal that ends its wait, after the task at hand; <see cref="IBuffer.DestroyBuffer"/> then waits at most
/// <see cref="WorkerJoinMilliseconds"/> for it.</para>
/// </remarks>
public abstract class AbstractAsyncBuffer : AbstractBuffer, IThreadedBuffer
{
    /// <summary>How long stopping waits for the worker to end.</summary>
    public const int WorkerJoinMilliseconds = 200;

    private readonly string _filename;
    private readonly List<Event> _buffer = new();
    private readonly object _bufferLock = new();
    private readonly IHttpAdapter _httpAdapter;
    private readonly ISceneAdapter _adapter;
    private readonly VqAConfig _config;
    private readonly ConcurrentQueue<BufferTask> _taskQueue = new();
    private readonly ConcurrentQueue<BufferTask> _waitTaskQueue = new();
    private readonly ConcurrentQueue<BufferTask> _priorityTaskQueue = new();
    private readonly ManualResetEventSlim _manualResetEvent = new(true);
    private readonly object _syncLock = new();

    // Answers come on the HTTP client's threads while records are queued on the main thread: choosing the wait queue
    // and handing it over when the upload ends happen under this lock, so no task is left in a queue nobody moves.
    private readonly object _handOverLock = new();
    private readonly AnalyticsSettings? _settings;
    private readonly IDictionaryFileSystem _fileSystem;
    private Thread? _taskQueueThread;
    private Tumbra.Engine.Routine? _sendRoutine;
    private volatile bool _isInProgress;
    private volatile bool _queueRunning;
    private volatile bool _processSendEventTask;

    // Ended for good: by Discard (nothing is written again), by DestroyBuffer, or by StopWorker.
    private volatile bool _discarded;
    private volatile bool _destroyed;
    private volatile bool _stopped;

    // Steps of the send routine so far, and the step count when the worker last asked for an upload: the routine
    // acts on a request only in a step that began after it, so an upload always starts a frame after its Send task.
    private long _routineTicks;
    private long _sendRequestTick = -1;

    // Accepted heads whose RemoveHead the worker has not applied yet: no upload starts meanwhile, or a request the
    // worker made before the answer would send the accepted head again (and its RemoveHead drop the next record).
    private long _pendingHeadRemovals;

    /// <summary>A buffer of this family on the file in the SDK's folder under the given settings, loaded, with its worker and send routine started.</summary>
    private protected AbstractAsyncBuffer(string bufferFile, VqAConfig config, ISceneAdapter adapter, IHttpAdapter httpAdapter, AnalyticsSettings? settings,
        string dataFolder, IDictionaryFileSystem fileSystem)
    {
        ArgumentException.ThrowIfNullOrEmpty(bufferFile);
        ArgumentNullException.ThrowIfNull(config);
        ArgumentNullException.ThrowIfNull(adapter);
        ArgumentNullException.ThrowIfNull(httpAdapter);
        ArgumentNullException.ThrowIfNull(dataFolder);
        ArgumentNullException.ThrowIfNull(fileSystem);
        Logger = Logger.Factory.Create(GetType());
        Logger.Info("Buffer created...");
        _filename = dataFolder + "/" + bufferFile;
        _adapter = adapter;
        _httpAdapter = httpAdapter;
        _config = config;
        _settings = settings;
        _fileSystem = fileSystem;
        if (settings == null)
        {
            Logger.Error("No analytics settings: the buffer file '" + _filename + "' is neither read nor written, the queue lasts for this run only.");
        }
        else
        {
            BeforeLoad();
            LoadFromFile();
            AfterLoad();
        }

        StartProcessingTaskQueue();
        StartProcessingSendTasksInQueue();
    }

    /// <summary>The worker, for tests.</summary>
    public Thread? Worker => _taskQueueThread;

    /// <summary>Whether the worker sleeps on an event once nothing is pending (the optimized kinds) or polls without pause.</summary>
    private protected virtual bool WorkerWaitsOnEvent => true;

    /// <summary>The worker thread's name; none by default.</summary>
    private protected virtual string? WorkerThreadName => null;

    /// <summary>Whether each written record is logged at Debug.</summary>
    private protected virtual bool LogsWrittenEvents => true;

    /// <summary>Whether a record that cannot be serialized ends the write (otherwise it is left out and the others follow).</summary>
    private protected virtual bool FailedRecordEndsWrite => false;

    /// <summary>Whether stopping detaches the send routine and stops the worker once more at the end.</summary>
    private protected virtual bool DetachesOnDestroy => true;

    private protected Logger Logger { get; }

    /// <summary>Queues the record's Add, Persist and Send tasks and wakes the worker; the payload is left as it is.</summary>
    public override void Send(Event record)
    {
        ArgumentNullException.ThrowIfNull(record);
        if (IsEnded)
        {
            return;
        }

        EnqueueAddEventToBufferTask(record);
        EnqueuePersistBufferTask();
        EnqueueSendFirstOneInQueueTask();
        _manualResetEvent.Set();
    }

    public override void Persist()
    {
        if (IsEnded)
        {
            return;
        }

        EnqueuePersistBufferTask();

        // A Persist queued while the worker sleeps would otherwise wait for the next record.
        _manualResetEvent.Set();
    }

    public override void KickQueue()
    {
        if (IsEnded || ListCount() == 0)
        {
            return;
        }

        EnqueueSendFirstOneInQueueTask();
        _manualResetEvent.Set();
    }

    /// <summary>
    /// Stops the worker and the send routine, applies the list changes still queued and writes the file once. After
    /// <see cref="Discard"/> it writes nothing and waits for nothing.
    /// </summary>
    public override void DestroyBuffer()
    {
        if (_discarded || _destroyed)
        {
            return;
        }

        _destroyed = true;
        _isInProgress = false;
        StopProcessingTaskQueue();
        if (DetachesOnDestroy)
        {
            StopProcessingSendTasksInQueue();
        }

        MoveWaitTaskQueueToTaskQueue();
        _processSendEventTask = false;

        // The answer's own tasks count too: an accepted record's RemoveHead must reach the file.
        while (_taskQueue.Count > 0 || _priorityTaskQueue.Count > 0)
        {
            ProcessNextTask(true);
        }

        // The file lock makes this wait for a write the worker may still have under way.
        WriteToFile();
        Logger.Info("BufferTaskQueue destroyed after ticks: {0}", 0);
        if (DetachesOnDestroy)
        {
            StopProcessingTaskQueue();
        }
    }

    public override bool HasPendingEvents() => _taskQueue.Count > 0 || _waitTaskQueue.Count > 0 || ListCount() > 0 || _processSendEventTask;

    /// <summary>Empties the list and the task queues, stops the worker without a write, deletes the file and ignores every later call and answer.</summary>
    public override void Discard()
    {
        if (_discarded)
        {
            return;
        }

        _discarded = true;
        _isInProgress = false;
        _processSendEventTask = false;
        StopProcessingTaskQueue();
        StopProcessingSendTasksInQueue();
        _taskQueue.Clear();
        _waitTaskQueue.Clear();
        _priorityTaskQueue.Clear();
        Interlocked.Exchange(ref _pendingHeadRemovals, 0);
        lock (_bufferLock)
        {
            _buffer.Clear();
        }

        // Under the file lock, so a write of the worker that has not ended yet cannot bring the file back.
        lock (_syncLock)
        {
            TryDelete(_filename);
            TryDelete(TmpPath);
        }
    }

    public void StopWorker()
    {
        _stopped = true;
        StopProcessingTaskQueue();
        StopProcessingSendTasksInQueue();
    }

    /// <summary>The queued records, oldest first, for tests.</summary>
    internal IReadOnlyList<Event> Snapshot()
    {
        lock (_bufferLock)
        {
            return _buffer.ToArray();
        }
    }

    /// <summary>Tasks waiting for the upload in flight, for tests.</summary>
    internal int WaitingTaskCount => _waitTaskQueue.Count;

    /// <summary>Whether the worker has asked for an upload that the send routine has not taken up yet, for tests.</summary>
    internal bool SendRequested => _processSendEventTask;

    /// <summary>Before the file is loaded (on the constructing thread, before the worker starts).</summary>
    private protected virtual void BeforeLoad()
    {
    }

    /// <summary>Whether a record read from the file joins the queue.</summary>
    private protected virtual bool KeepLoaded(Event record) => true;

    /// <summary>After the file is loaded (on the constructing thread, before the worker starts).</summary>
    private protected virtual void AfterLoad()
    {
    }

    /// <summary>Writes the list to the file: a ".tmp" copy first, then moved over the old file; a failure leaves the old file.</summary>
    /// <returns>Whether the file now holds the list.</returns>
    private protected bool WriteToFile()
    {
        lock (_syncLock)
        {
            if (_discarded || _settings == null)
            {
                return false;
            }

            EncryptedLocalWriter? writer = null;
            Exception? failure;
            try
            {
                var lines = SerializeList();
                if (lines == null)
                {
                    return false;
                }

                writer = _fileSystem.CreateWriter(TmpPath, _settings.EncryptionKey, _settings.EncryptionIv);
                foreach (var line in lines)
                {
                    writer.WriteLine(line);
                }

                writer.Close();
                writer = null;
                _fileSystem.Move(TmpPath, _filename);
                return true;
            }
            catch (Exception e)
            {
                failure = e;
            }
            finally
            {
                writer?.Close();
                TryDelete(TmpPath);
            }

            // Logged once the copy is gone. A file with lines missing would lose records: the old file stays.
            Logger.Error("Failed to persist buffer", failure);
            return false;
        }
    }

    private string TmpPath => _filename + ".tmp";

    private bool IsEnded => _discarded || _destroyed || _stopped;

    /// <summary>The records' JSON in list order, taken under the list's lock; null when a record ends the write.</summary>
    private List<string>? SerializeList()
    {
        lock (_bufferLock)
        {
            var lines = new List<string>(_buffer.Count);
            foreach (var record in _buffer)
            {
                try
                {
                    var json = record.ToJson();
                    if (LogsWrittenEvents)
                    {
                        Logger.Debug("Writing event: " + json);
                    }

                    lines.Add(json);
                }
                catch (Exception e)
                {
                    Logger.Debug("An error occured while serializing & writing event to stream.", e);
                    if (FailedRecordEndsWrite)
                    {
                        return null;
                    }
                }
            }

            return lines;
        }
    }

    private void LoadFromFile()
    {
        lock (_syncLock)
        {
            var reader = _fileSystem.OpenReader(_filename, _settings!.EncryptionKey, _settings.EncryptionIv);
            try
            {
                while (true)
                {
                    try
                    {
                        var json = reader.ReadLine();
                        if (json == null)
                        {
                            break;
                        }

                        // An empty line and the JSON literal null stand for no record.
                        if (string.IsNullOrWhiteSpace(json) || json.Trim() == "null")
                        {
                            continue;
                        }

                        var record = Event.FromJson(json);
                        if (KeepLoaded(record))
                        {
                            lock (_bufferLock)
                            {
                                _buffer.Add(record);
                            }
                        }
                    }
                    catch (Exception e) when (e is not IOException)
                    {
                        // One damaged line costs its record only: the reader is past it, and the rest still loads.
                        Logger.Error("Failed to load from buffer", e);
                    }
                }
            }
            catch (IOException e)
            {
                Logger.Error("Failed to load from buffer", e);
            }
            finally
            {
                reader.Close();
            }

            // A write cut short by the end of the process leaves its copy; the file it was to replace is whole.
            TryDelete(TmpPath);
        }
    }

    private int ListCount()
    {
        lock (_bufferLock)
        {
            return _buffer.Count;
        }
    }

    private void Enqueue(BufferTask task)
    {
        lock (_handOverLock)
        {
            (_isInProgress ? _waitTaskQueue : _taskQueue).Enqueue(task);
        }
    }

    private void EnqueueAddEventToBufferTask(Event record) => Enqueue(new BufferTask(BufferTaskType.Add, record));

    private void EnqueuePersistBufferTask() => Enqueue(new BufferTask(BufferTaskType.Persist, null));

    private void EnqueueSendFirstOneInQueueTask() => Enqueue(new BufferTask(BufferTaskType.Send, null));

    private void MoveWaitTaskQueueToTaskQueue()
    {
        while (_waitTaskQueue.Count > 0)
        {
            _taskQueue.Enqueue(_waitTaskQueue.Dequeue());
        }
    }

    private void StartProcessingTaskQueue()
    {
        _queueRunning = true;
        _taskQueueThread = ThreadUtils.RunOnThread(ProcessTaskQueue, WorkerThreadName);
    }

    /// <summary>Ends the worker: its stop flag, a signal that ends its wait, then a join of at most <see cref="WorkerJoinMilliseconds"/>.</summary>
    private void StopProcessingTaskQueue()
    {
        _queueRunning = false;
        _manualResetEvent.Set();
        var worker = _taskQueueThread;
        if (worker == null || worker == Thread.CurrentThread || !worker.IsAlive)
        {
            return;
        }

        if (!worker.Join(WorkerJoinMilliseconds))
        {
            Logger.Warn("The buffer's worker has not ended yet; it ends after the task at hand.");
        }
    }

    private void StartProcessingSendTasksInQueue() => _sendRoutine = _adapter.AttachRoutine(ProcessSendTasksInQueue());

    private void StopProcessingSendTasksInQueue()
    {
        var routine = _sendRoutine;
        _sendRoutine = null;
        if (routine == null)
        {
            return;
        }

        try
        {
            _adapter.DetachRoutine(routine);
        }
        catch (Exception e)
        {
            // The scene object may be gone already; the routine then ended with it.
            Logger.Debug("The send routine could not be detached.", e);
        }
    }

    /// <summary>The worker: it takes one task after another while the queue runs.</summary>
    private void ProcessTaskQueue()
    {
        while (_queueRunning)
        {
            try
            {
                if (WorkerWaitsOnEvent)
                {
                    _manualResetEvent.Wait();
                }

                if (!_queueRunning)
                {
                    break;
                }

                if (!ProcessNextTask(false))
                {
                    // Nothing to take: give way to the other threads before looking again.
                    Thread.Yield();
                }
            }
            catch (ThreadInterruptedException)
            {
                break;
            }
            catch (Exception e)
            {
                // A task that fails costs that task only; the worker goes on.
                Logger.Error("A buffer task failed.", e);
            }
        }
    }

    /// <summary>Takes and applies one task; answers whether there was one to take.</summary>
    private bool ProcessNextTask(bool destroyProcessInAction)
    {
        // The send routine has not taken up the last Send task yet.
        if (_processSendEventTask)
        {
            return false;
        }

        BufferTask? task = null;
        if (_priorityTaskQueue.Count > 0)
        {
            task = _priorityTaskQueue.Dequeue();
        }
        else if (_taskQueue.Count > 0)
        {
            task = _taskQueue.Dequeue();
        }

        if (task == null && destroyProcessInAction)
        {
            return false;
        }

        if (task != null)
        {
            switch (task.Type)
            {
                case BufferTaskType.Add:
                    _processSendEventTask = false;
                    lock (_bufferLock)
                    {
                        _buffer.Add(task.TaskEvent!);
                    }

                    break;
                case BufferTaskType.RemoveHead:
                    _processSendEventTask = false;
                    lock (_bufferLock)
                    {
                        if (_buffer.Count > 0)
                        {
                            _buffer.RemoveAt(0);
                        }
                    }

                    Interlocked.Decrement(ref _pendingHeadRemovals);
                    break;
                case BufferTaskType.Persist:
                    _processSendEventTask = false;
                    if (!destroyProcessInAction)
                    {
                        WriteToFile();
                    }

                    break;
                case BufferTaskType.Send:
                    if (destroyProcessInAction)
                    {
                        if (task.TaskEvent != null)
                        {
                            lock (_bufferLock)
                            {
                                _buffer.Add(task.TaskEvent);
                            }
                        }

                        return true;
                    }

                    Interlocked.Exchange(ref _sendRequestTick, Interlocked.Read(ref _routineTicks));
                    _processSendEventTask = true;
                    break;
            }

            if (destroyProcessInAction)
            {
                return true;
            }
        }

        // The answer's tasks count here too, though not as pending events: the worker must not sleep on them.
        if (WorkerWaitsOnEvent && !HasPendingEvents() && _priorityTaskQueue.Count == 0)
        {
            _manualResetEvent.Reset();

            // A task queued between the look and the reset has signalled already: look once more.
            if (HasPendingEvents() || _priorityTaskQueue.Count > 0)
            {
                _manualResetEvent.Set();
            }
        }

        return task != null;
    }

    /// <summary>The send routine: once per frame on the main thread it starts the upload the worker asked for.</summary>
    private IEnumerator ProcessSendTasksInQueue()
    {
        while (_queueRunning)
        {
            if (_processSendEventTask && Interlocked.Read(ref _sendRequestTick) < Interlocked.Read(ref _routineTicks))
            {
                _processSendEventTask = false;
                SendFirstInQueue();
            }

            if (!_queueRunning)
            {
                yield break;
            }

            Interlocked.Increment(ref _routineTicks);
            yield return null;
        }
    }

    // The routine has cleared the request before it calls this, so the worker may already have asked again (for a
    // record it has just added): the early returns leave that request standing, or the record would wait forever.
    private void SendFirstInQueue()
    {
        // The answer's own Send task follows its RemoveHead and asks again for the record behind.
        if (Interlocked.Read(ref _pendingHeadRemovals) > 0)
        {
            return;
        }

        Event? head = null;
        lock (_bufferLock)
        {
            if (!_isInProgress && _buffer.Count > 0)
            {
                head = _buffer[0];
            }
        }

        if (head == null)
        {
            return;
        }

        _isInProgress = true;
        _httpAdapter.SendEvent(_config, head, OnSuccess, OnFailure, 0);
    }

    private void OnSuccess(long uid)
    {
        if (IsEnded)
        {
            return;
        }

        _config.SetSDKOnline();

        // A record queued meanwhile sees either the upload under way or its head removal already asked for.
        lock (_handOverLock)
        {
            _isInProgress = false;
            _processSendEventTask = false;
            Interlocked.Increment(ref _pendingHeadRemovals);
            _priorityTaskQueue.Enqueue(new BufferTask(BufferTaskType.RemoveHead, null));
            _priorityTaskQueue.Enqueue(new BufferTask(BufferTaskType.Persist, null));
            MoveWaitTaskQueueToTaskQueue();

            // The accepted record is still the head until the worker removes it.
            if (ListCount() > 0)
            {
                EnqueueSendFirstOneInQueueTask();
            }
        }

        _manualResetEvent.Set();
    }

    private void OnFailure(long uid)
    {
        if (IsEnded)
        {
            return;
        }

        _config.SetSDKOffline();
        lock (_bufferLock)
        {
            if (_buffer.Count > 0 && _buffer[0].p is { } payload)
            {
                payload[VqAConfig.AnalyticsEventPayloadKeyEventCreateIsClientOnline] = _config.IsSDKOnline;
            }
        }

        lock (_handOverLock)
        {
            _isInProgress = false;
            _processSendEventTask = false;
            MoveWaitTaskQueueToTaskQueue();
        }

        _manualResetEvent.Set();
    }

    private void TryDelete(string path)
    {
        try
        {
            if (_fileSystem.Exists(path))
            {
                _fileSystem.Delete(path);
            }
        }
        catch (Exception e)
        {
            Logger.Error("The buffer file '" + path + "' cannot be deleted.", e);
        }
    }
}
