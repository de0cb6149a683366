// The observable GET: body then completion on the draining thread, errors as WebRequestException,
// nothing sent before subscription, and unsubscribing aborts.
using Engine.Core;
using Engine.Net;
using TestSupport;

namespace Engine.Tests.Net;

/// <summary>
/// Exercises the observable GETs against one server shared by the class. Results reach a subscriber
/// only while the test thread drains the queue, so the tests subscribe, pump with
/// MainThreadPump.Until until a captured variable or a server counter shows the awaited state, and
/// then assert. Callbacks therefore run on the test thread, and plain captured locals need no
/// locking. A state that is not reached ends in a TimeoutException after ten seconds.
/// </summary>
public sealed class ObservableWebRequestTests(TestServer server) : IClassFixture<TestServer>
{
    private readonly MainThreadQueue queue = new();

    // A whole exchange with the server after the step under test, so anything that step had sent
    // would have arrived first.
    private void Barrier()
    {
        // Finish drains the same queue, so notifications posted by earlier steps are also run
        // here, not only this request's completion.
        using var request = WebRequest.Get(server.Url("/text"), queue).Finish(queue);
        Assert.Equal(WebRequestResult.Success, request.Result);
    }

    [Fact]
    public void Text_arrives_then_completion_on_the_draining_thread()
    {
        var events = new List<string>();
        var testThread = Environment.CurrentManagedThreadId;
        using var subscription = ObservableWebRequest.GetText(server.Url("/bom"), queue).Subscribe(
            text => events.Add($"next {text} {Environment.CurrentManagedThreadId == testThread}"),
            e => events.Add("error " + e.Message),
            () => events.Add("done"));

        // Waits without draining: the result is already queued, yet the empty list shows that the
        // worker did not call the subscriber itself.
        MainThreadPump.UntilPosted(queue);
        Assert.Empty(events);
        MainThreadPump.Until(queue, () => events.Contains("done"));
        Assert.Equal(["next abc True", "done"], events);
    }

    [Fact]
    public void Bytes_arrive_unchanged()
    {
        byte[]? bytes = null;
        using var subscription = ObservableWebRequest.GetBytes(server.Url("/bytes"), queue).Subscribe(b => bytes = b);

        MainThreadPump.Until(queue, () => bytes != null);
        Assert.Equal(256, bytes!.Length);
    }

    [Fact]
    public void A_custom_read_sees_the_finished_request_and_what_it_throws_ends_the_observable()
    {
        long? status = null;
        Exception? error = null;
        // 202 is below 400, so the read function runs and its value is delivered. In the second
        // request the read function throws, and that exception must arrive as it is, not wrapped
        // in a WebRequestException.
        using var read = ObservableWebRequest.Get(server.Url("/status/202"), r => r.ResponseCode, mainThread: queue).Subscribe(s => status = s);
        using var refused = ObservableWebRequest.Get<string>(server.Url("/text"), _ => throw new InvalidDataException("not wanted"), mainThread: queue)
            .Subscribe(_ => { }, e => error = e);
        MainThreadPump.Until(queue, () => status != null && error != null);

        Assert.Equal(202, status);
        Assert.Equal("not wanted", Assert.IsType<InvalidDataException>(error).Message);
    }

    [Fact]
    public void The_request_is_set_up_before_it_is_sent()
    {
        Exception? error = null;
        // The body is 5000 bytes and the limit 4999, so the data error shows that the set-up
        // callback took effect before sending.
        using var subscription = ObservableWebRequest.Get(server.Url("/big?bytes=5000&sized=true"), r => r.Data,
            r => r.MaxBodyBytes = 4999, queue).Subscribe(_ => { }, e => error = e);
        MainThreadPump.Until(queue, () => error != null);

        Assert.Equal(WebRequestResult.DataProcessingError, Assert.IsType<WebRequestException>(error).Result);
    }

    [Fact]
    public void Http_error_arrives_as_web_request_exception_with_status_and_body()
    {
        Exception? error = null;
        using var subscription = ObservableWebRequest.GetText(server.Url("/status/404"), queue).Subscribe(_ => { }, e => error = e);

        MainThreadPump.Until(queue, () => error != null);
        var failure = Assert.IsType<WebRequestException>(error);
        Assert.Equal("HTTP/1.1 404 Not Found", failure.Message);
        Assert.Equal(404, failure.ResponseCode);
        Assert.Equal("not here", failure.Body);
        Assert.Equal(WebRequestResult.ProtocolError, failure.Result);
    }

    [Fact]
    public void Nothing_is_sent_before_subscription_and_unsubscribing_aborts()
    {
        // A completed source cannot be reset, so the endpoint gets a new, unreleased one.
        server.ReleaseHolds = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var observable = ObservableWebRequest.GetText(server.Url("/hold"), queue);
        Barrier();
        Assert.Empty(server.RequestsTo("/hold"));

        // One counter for value, error and completion: any notification after the unsubscribe
        // makes it non-zero.
        var events = 0;
        var subscription = observable.Subscribe(_ => events++, _ => events++, () => events++);
        MainThreadPump.Until(queue, () => Volatile.Read(ref server.Holding) == 1);
        subscription.Dispose();

        // The hold is not released, so the count can fall to zero only because the client dropped
        // the request.
        MainThreadPump.Until(queue, () => Volatile.Read(ref server.Holding) == 0);
        Barrier();
        Assert.Equal(0, events);
    }
}
