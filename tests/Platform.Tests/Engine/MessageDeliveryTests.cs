/*
 * Checks that messages addressed by object name and method name are queued when posted and run on
 * the stepping thread during a later frame. The tests put Listener behaviours on named scene
 * objects, step the host once, post, step again and then read what the Listener recorded. The log
 * capture covers the whole test, because undeliverable messages and failing methods show up only
 * there.
 */
using Tumbra.Engine;
using Tumbra.TestSupport;
using Xunit;

namespace Tumbra.Platform.Tests.Engine;

public sealed class MessageDeliveryTests : IDisposable
{
    private readonly TestHost host = new();
    private readonly LogCapture log = new();

    /// <summary>
    /// Releases in the reverse of the order in which the field initialisers ran, so the log capture
    /// goes before the host.
    /// </summary>
    public void Dispose()
    {
        log.Dispose();
        host.Dispose();
    }

    [Fact]
    public void Messages_from_any_thread_arrive_a_frame_later_in_posting_order()
    {
        var receiver = new SceneObject("Receiver").AddBehaviour(new Listener());
        new SceneObject("Receiver2").AddBehaviour(new Listener());
        host.Step();

        host.Runtime.Messages.Post("Receiver", "OnText", "first");
        var worker = new Thread(() => host.Runtime.Messages.Post("Receiver", "OnText", "from a worker"));
        worker.Start();
        // Joining the worker puts its post in the queue before the next one is made, which is what
        // makes the expected order certain.
        worker.Join();
        // The target method is private and the argument is null. Both must still be delivered, and
        // "secret:" joined to null gives "secret:".
        host.Runtime.Messages.Post("Receiver", "OnSecret", null);
        Assert.Empty(receiver.Received);

        host.Step();

        Assert.Equal(new[] { "first", "from a worker", "secret:" }, receiver.Received);
        // OnSecret records no thread, so this looks at the ids of the two OnText calls.
        Assert.All(receiver.Threads, id => Assert.Equal(Environment.CurrentManagedThreadId, id));
    }

    [Fact]
    public void Unknown_objects_and_methods_are_warnings_and_a_failing_method_does_not_stop_the_rest()
    {
        var receiver = new SceneObject("Receiver").AddBehaviour(new Listener());
        var hidden = new SceneObject("Hidden");
        hidden.AddBehaviour(new Listener());
        hidden.SetActive(false);
        host.Step();

        host.Runtime.Messages.Post("Nobody", "OnText", "a");
        host.Runtime.Messages.Post("Hidden", "OnText", "b");
        host.Runtime.Messages.Post("Receiver", "NoSuchMethod", "c");
        host.Runtime.Messages.Post("Receiver", "OnFail", "boom-text");
        host.Runtime.Messages.Post("Receiver", "OnText", "after");
        host.Step();

        Assert.Equal(new[] { "after" }, receiver.Received);
        // One warning each for the missing object, the inactive object and the missing method. The
        // throwing OnFail is reported as an error and an exception instead.
        Assert.Equal(3, log.Messages(LogChannel.Warning).Count());
        var error = Assert.Single(log.Messages(LogChannel.Error));
        Assert.Contains("OnFail", error, StringComparison.Ordinal);
        Assert.Contains("Receiver", error, StringComparison.Ordinal);
        Assert.Contains("boom-text", error, StringComparison.Ordinal);
        Assert.Contains(log.Messages(LogChannel.Exception), e => e.Contains("failing on purpose", StringComparison.Ordinal));
    }

    [Fact]
    public void A_message_posted_while_delivering_waits_for_the_next_frame()
    {
        var receiver = new SceneObject("Receiver").AddBehaviour(new Listener());
        host.Step();
        receiver.PostAgain = true;

        host.Runtime.Messages.Post("Receiver", "OnText", "one");
        host.Step();
        Assert.Equal(new[] { "one" }, receiver.Received);

        host.Step();
        Assert.Equal(new[] { "one", "again" }, receiver.Received);
    }

    private sealed class Listener : Behaviour
    {
        public List<string> Received { get; } = new();

        public List<int> Threads { get; } = new();

        public bool PostAgain { get; set; }

        public void OnText(string text)
        {
            Received.Add(text);
            Threads.Add(Environment.CurrentManagedThreadId);
            // Without the check on the text, the delivered "again" would post itself anew in each
            // frame.
            if (PostAgain && text != "again")
            {
                Runtime.Messages.Post(Name, nameof(OnText), "again");
            }
        }

        public void OnFail(string text) => throw new InvalidOperationException("failing on purpose");

        private void OnSecret(string? text) => Received.Add("secret:" + text);
    }
}
