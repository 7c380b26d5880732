/*
 * Drives HTTP requests against a loopback server and checks that their outcomes reach the caller
 * through the engine's frames. A test sends a request, steps frames until it is done, and then
 * looks at the result, the callback and what the server received. Tests that need a slow or
 * failing answer replace the server's handler, often holding it on a task they complete later,
 * which makes the order of events certain. xUnit starts a server before each test and disposes it
 * afterwards.
 */
using System.Net;
using System.Net.Sockets;
using HttpRequest = Platform.Http.HttpRequest;
using Platform.Http;
using Platform.Runtime;
using Platform.Timing;

namespace Platform.Tests.Http;

public class HttpRequestsTests : EngineTest, IAsyncLifetime
{
    /// <summary>
    /// Filled by InitializeAsync, which xUnit awaits after the constructor and before the test, so
    /// tests can use it without a null check.
    /// </summary>
    LoopbackServer server = null!;

    public async Task InitializeAsync() => server = await LoopbackServer.StartAsync(LoopbackServer.Answer(200, "{\"a\":1}"));

    public async Task DisposeAsync() => await server.DisposeAsync();

    static int UnusedPort()
    {
        // Port 0 lets the system pick a free port. The number has to be read while the listener is
        // open; once it is stopped, a connection to that port is refused.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    [Fact]
    public void A_get_is_answered_between_frames_on_the_stepping_thread()
    {
        // -1 is no real thread or frame number, so a callback that did not run can't match by
        // chance.
        int calls = 0, callbackThread = -1, callbackFrame = -1;
        var request = HttpRequest.Get(server.BaseUrl + "doc.json").Send(r =>
        {
            calls++;
            callbackThread = Environment.CurrentManagedThreadId;
            callbackFrame = Time.frameCount;
        });

        // However quickly the server answers, the request is still in progress here, because no
        // frame has been stepped since Send.
        Assert.False(request.IsDone);
        Assert.Equal(HttpResult.InProgress, request.Result);
        Assert.True(StepUntil(() => request.IsDone, ServerWait));
        // The extra frames would show a second callback. They are also the 3 subtracted below: a
        // callback in frame 10 is checked in frame 13.
        Step(3);

        Assert.Equal(1, calls);
        Assert.Equal(Environment.CurrentManagedThreadId, callbackThread);
        Assert.Equal(Time.frameCount - 3, callbackFrame);
        Assert.Equal(HttpResult.Success, request.Result);
        Assert.Equal(200, request.ResponseCode);
        Assert.Equal("{\"a\":1}", request.ResponseText);
        Assert.Equal(0, HttpRequests.InFlight);
    }

    [Fact]
    public void Frames_go_on_while_the_server_holds_the_answer()
    {
        // Held until released, or for a minute: frames that waited for the answer would end with it.
        var release = new TaskCompletionSource();
        server.Handler = async context =>
        {
            await Task.WhenAny(release.Task, Task.Delay(TimeSpan.FromMinutes(1)));
            await LoopbackServer.Answer(200, "null")(context);
        };
        int calls = 0;
        var request = HttpRequest.Get(server.BaseUrl + "held.json").Send(_ => calls++);
        int firstFrame = Time.frameCount;

        // At 60 frames a second this is two seconds of game time, stepped with the answer still
        // held back.
        Step(120);
        Assert.Equal(firstFrame + 120, Time.frameCount);
        Assert.False(request.IsDone);
        Assert.Equal(0, calls);
        Assert.Equal(1, HttpRequests.InFlight);

        release.SetResult();
        Assert.True(StepUntil(() => request.IsDone, ServerWait));
        Assert.Equal("null", request.ResponseText);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void A_put_sends_its_json_body_and_headers()
    {
        var request = HttpRequest.Put(server.BaseUrl + "doc.json?x=1", "{\"name\":\"Ann\"}").SetHeader("Authorization", "Bearer abc").Send();
        Assert.True(StepUntil(() => request.IsDone, ServerWait));

        // The server records path and query apart, so both are checked. The content type is
        // compared by its start, since a charset may follow it.
        var received = Assert.Single(server.Requests);
        Assert.Equal("PUT", received.Method);
        Assert.Equal("/doc.json", received.Path);
        Assert.Equal("?x=1", received.Query);
        Assert.Equal("Bearer abc", received.Authorization);
        Assert.StartsWith("application/json", received.ContentType);
        Assert.Equal("{\"name\":\"Ann\"}", received.Body);
    }

    [Fact]
    public void A_status_other_than_2xx_is_a_protocol_error_that_keeps_the_body()
    {
        // The server looks its handler up for each request, so replacing it after the start works.
        server.Handler = LoopbackServer.Answer(403, "{\"error\":\"Permission denied\"}");
        var request = HttpRequest.Get(server.BaseUrl + "doc.json").Send();
        Assert.True(StepUntil(() => request.IsDone, ServerWait));

        Assert.Equal(HttpResult.ProtocolError, request.Result);
        Assert.False(request.Succeeded);
        Assert.Equal(403, request.ResponseCode);
        Assert.Contains("Permission denied", request.ResponseText);
        Assert.Contains("403", request.Error);
    }

    [Theory]
    [InlineData("refused")]
    [InlineData("not an address")]
    [InlineData("ftp")]
    public void Unreachable_or_unusable_addresses_end_as_connection_errors(string kind)
    {
        // One address is well formed but has no listener, one has a scheme other than HTTP, and
        // one is no address. None may throw from Send; each has to finish through the frames like
        // any other request.
        var url = kind switch
        {
            "refused" => $"http://127.0.0.1:{UnusedPort()}/doc.json",
            "ftp" => "ftp://127.0.0.1/doc.json",
            _ => "no address at all",
        };
        var request = HttpRequest.Get(url).Send();
        Assert.True(StepUntil(() => request.IsDone, ServerWait));

        Assert.Equal(HttpResult.ConnectionError, request.Result);
        // 0 stands for no HTTP answer, which sets these cases apart from a protocol error with its
        // real status.
        Assert.Equal(0, request.ResponseCode);
        Assert.NotEmpty(request.Error);
    }

    [Fact]
    public void A_request_that_outlasts_the_timeout_ends_as_a_connection_error()
    {
        // RequestAborted ends the delay once the client gives up, so the handler does not hold the
        // server for the full minute when it shuts down.
        server.Handler = async context => await Task.Delay(TimeSpan.FromSeconds(60), context.RequestAborted);
        // Set before Send and far below the handler's 60 seconds, so the timeout is what ends the
        // request.
        HttpRequests.Timeout = TimeSpan.FromMilliseconds(300);
        var request = HttpRequest.Get(server.BaseUrl + "slow.json").Send();

        Assert.True(StepUntil(() => request.IsDone, ServerWait));
        Assert.Equal(HttpResult.ConnectionError, request.Result);
        Assert.Contains("no answer within", request.Error);
    }

    [Fact]
    public void Outcomes_are_delivered_in_the_order_they_arrive()
    {
        var releaseFirst = new TaskCompletionSource();
        server.Handler = async context =>
        {
            // The first request waits on the test while the second is answered at once, so the
            // outcomes arrive in the reverse of the order they were sent.
            if (context.Request.Path == "/first.json") await releaseFirst.Task;
            await LoopbackServer.Answer(200, context.Request.Path)(context);
        };
        var order = new List<string>();
        var first = HttpRequest.Get(server.BaseUrl + "first.json").Send(r => order.Add("first"));
        var second = HttpRequest.Get(server.BaseUrl + "second.json").Send(r => order.Add("second"));

        Assert.True(StepUntil(() => second.IsDone, ServerWait));
        Assert.False(first.IsDone);
        releaseFirst.SetResult();
        Assert.True(StepUntil(() => first.IsDone, ServerWait));
        Assert.Equal(["second", "first"], order);
    }

    [Fact]
    public void An_engine_reset_drops_the_answers_of_requests_still_running()
    {
        var release = new TaskCompletionSource();
        server.Handler = async context =>
        {
            await release.Task;
            await LoopbackServer.Answer(200, "late")(context);
        };
        bool called = false;
        var request = HttpRequest.Get(server.BaseUrl + "doc.json").Send(_ => called = true);
        Step();

        // The reset comes while the server still holds the answer; releasing it afterwards makes
        // that answer arrive in an engine that has already dropped the request.
        Engine.Reset(headless: true);
        release.SetResult();
        // This request passes the handler at once because the release is already complete. Waiting
        // for it, and then for ten more frames, gives the late answer time to show up if it were
        // still delivered.
        var after = HttpRequest.Get(server.BaseUrl + "after.json").Send();
        Assert.True(StepUntil(() => after.IsDone, ServerWait));
        Step(10);

        Assert.False(called);
        // A dropped request stays unfinished, so code that polls IsDone across a reset would wait
        // forever.
        Assert.False(request.IsDone);
        Assert.Equal(0, HttpRequests.InFlight);
    }

    [Fact]
    public void A_failing_completion_is_logged_and_later_ones_still_run()
    {
        bool secondRan = false;
        // The exception is thrown inside a frame. It must not come out of StepUntil, nor keep the
        // first request from being done or the second one's callback from running.
        var first = HttpRequest.Get(server.BaseUrl + "a.json").Send(_ => throw new InvalidOperationException("listener broke"));
        Assert.True(StepUntil(() => first.IsDone, ServerWait));
        var second = HttpRequest.Get(server.BaseUrl + "b.json").Send(_ => secondRan = true);
        Assert.True(StepUntil(() => second.IsDone, ServerWait));

        Assert.True(secondRan);
        Assert.True(Diagnostics.Log.Contains("listener broke"));
    }

    [Fact]
    public void The_shown_address_leaves_out_the_query_and_user_information()
    {
        // The request is not sent, so nothing has to listen at this address. The header value must
        // stay out of the text form as well.
        var request = HttpRequest.Get("http://user:pw@127.0.0.1:8780/abc.json?auth=secret-token").SetHeader("Authorization", "Bearer other-secret");

        Assert.Equal("http://127.0.0.1:8780/abc.json", request.DisplayUrl);
        Assert.DoesNotContain("secret", request.ToString());
        Assert.DoesNotContain("pw", request.ToString());
    }

    [Fact]
    public void A_request_is_sent_once()
    {
        var request = HttpRequest.Get(server.BaseUrl + "doc.json").Send();
        // The first Send alone closes the request to a second Send and to new headers; no frame
        // has passed and no answer has been delivered yet.
        Assert.Throws<InvalidOperationException>(() => request.Send());
        Assert.Throws<InvalidOperationException>(() => request.SetHeader("X", "y"));
    }

    [Fact]
    public void A_routine_can_wait_for_a_request()
    {
        var request = HttpRequest.Get(server.BaseUrl + "doc.json");
        string? seen = null;
        Routines.Start(Wait());
        Assert.True(StepUntil(() => seen is not null, ServerWait));
        Assert.Equal("{\"a\":1}", seen);

        System.Collections.IEnumerator Wait()
        {
            // Yielding the request suspends the routine until it is done, so the response text is
            // complete when the next line reads it.
            yield return request.Send();
            seen = request.ResponseText;
        }
    }
}
