namespace Velmora.Framework.Services.Analytics.SDK.Buffers;

/// <summary>A buffer kind that runs a worker thread of its own.</summary>
/// <remarks>
/// The workers are foreground threads: one left running keeps the process alive after the window has closed.
/// <see cref="IBuffer.DestroyBuffer"/> stops the worker when the SDK terminates; <see cref="StopWorker"/> is for
/// an SDK instance that is forgotten without terminating (the tests' reset between runs).
/// </remarks>
internal interface IThreadedBuffer
{
    /// <summary>Ends the worker and the send routine without writing the file; answers still on their way are ignored.</summary>
    void StopWorker();

    /// <summary>The worker, while one was started; for tests.</summary>
    Thread? Worker { get; }
}
