/*
 * Tests of WebRequest against a small HTTP server inside the test process, so no outside network
 * is needed. The server answers on background tasks, while the test thread steps the HeadlessHost
 * until the request reports that it is done. A respond function maps the requested path to a raw
 * response, or to null for a server that stays silent. Invalid addresses and an engine reset are
 * checked without stepping, because they must finish the request at once.
 */
using System.Collections;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Engine;

namespace Engine.Tests.Storage;

public class WebRequestTests
{
    /// <summary>A one-connection-at-a-time HTTP server on the loopback address.</summary>
    sealed class LoopbackServer : IDisposable
    {
        /// <summary>
        /// Port 0 lets the system pick a free port, so parallel runs do not collide. The real
        /// number is known only after Start, which is why Url reads it from the listener.
        /// </summary>
        readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        readonly CancellationTokenSource _cts = new();
        public string Url => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/";

        public LoopbackServer(Func<string, string> respond)
        {
            _listener.Start();
            _ = Task.Run(async () =>
            {
                while (!_cts.IsCancellationRequested)
                {
                    TcpClient client;
                    // Dispose cancels the token and stops the listener; either makes the pending
                    // accept throw, and that ends the loop.
                    try { client = await _listener.AcceptTcpClientAsync(_cts.Token); }
                    catch (Exception) { return; }
                    // Each connection gets its own task, so one held open without an answer does
                    // not keep the loop from accepting the next.
                    _ = Task.Run(async () =>
                    {
                        using (client)
                        {
                            var stream = client.GetStream();
                            var buf = new byte[4096];
                            int n = await stream.ReadAsync(buf, _cts.Token);
                            // The path is the second word of the request line: "GET /eea HTTP/1.1"
                            // gives "/eea".
                            string path = Encoding.ASCII.GetString(buf, 0, n).Split(' ')[1];
                            string response = respond(path);
                            // Null keeps the connection open with nothing sent until Dispose
                            // cancels the wait. The empty continuation absorbs the cancellation,
                            // so the task ends normally and closes the client.
                            if (response == null) { await Task.Delay(Timeout.Infinite, _cts.Token).ContinueWith(_ => { }); return; }
                            var bytes = Encoding.UTF8.GetBytes(response);
                            await stream.WriteAsync(bytes, _cts.Token);
                        }
                    });
                }
            });
        }

        public void Dispose() { _cts.Cancel(); _listener.Stop(); }
    }

    /// <summary>
    /// Content-Length is counted in UTF-8 bytes, as the body is sent, and not in characters: "ä"
    /// counts as 2.
    /// </summary>
    static string Http(int code, string reason, string body) =>
        $"HTTP/1.1 {code} {reason}\r\nContent-Type: application/json\r\nContent-Length: {Encoding.UTF8.GetByteCount(body)}\r\nConnection: close\r\n\r\n{body}";

    /// <summary>
    /// Limited by real time, since the answer comes from real sockets while frames are stepped by
    /// hand. Reaching the limit does not throw, so callers must assert the outcome themselves.
    /// </summary>
    static void StepUntilDone(HeadlessHost host, Func<bool> done, double wallSeconds = 10)
    {
        var sw = Stopwatch.StartNew();
        while (!done() && sw.Elapsed.TotalSeconds < wallSeconds) { host.Step(); Thread.Sleep(2); }
    }

    sealed class Fetcher : MonoBehaviour
    {
        public WebRequest request;
        public bool resumed;
        public string seenText;
        public IEnumerator Fetch(string url)
        {
            request = WebRequest.Get(url, 5);
            // Yielding the request suspends the routine until it is done, so the text read after
            // this line is the finished response.
            yield return request;
            resumed = true;
            seenText = request.text;
        }
    }

    [Fact]
    public void A_routine_waits_for_the_response_and_reads_it_on_the_main_thread()
    {
        var host = new HeadlessHost();
        using var server = new LoopbackServer(path => path == "/eea" ? Http(200, "OK", "{\"is_request_in_eea_or_unknown\":true}") : Http(404, "Not Found", "nope"));
        var f = new GameObject("f").AddComponent<Fetcher>();
        int mainThread = Environment.CurrentManagedThreadId;
        int completedOn = -1;
        f.StartCoroutine(f.Fetch(server.Url + "eea"));
        // StartCoroutine has already run Fetch up to its first yield, so the request exists here.
        // No frame has been stepped since, so the handler is attached in time.
        f.request.completed += _ => completedOn = Environment.CurrentManagedThreadId;
        Assert.False(f.resumed);

        StepUntilDone(host, () => f.resumed);

        Assert.True(f.resumed);
        Assert.Equal("{\"is_request_in_eea_or_unknown\":true}", f.seenText);
        Assert.Equal(200, f.request.responseCode);
        Assert.Null(f.request.error);
        Assert.Equal(mainThread, completedOn);
    }

    [Fact]
    public void An_error_status_is_reported_with_its_code()
    {
        var host = new HeadlessHost();
        using var server = new LoopbackServer(_ => Http(404, "Not Found", "nope"));
        var r = WebRequest.Get(server.Url + "missing", 5);
        StepUntilDone(host, () => r.isDone);
        Assert.Equal(404, r.responseCode);
        Assert.Contains("404", r.error);
        Assert.False(r.isSuccess);
    }

    [Fact]
    public void A_server_that_never_answers_times_out()
    {
        var host = new HeadlessHost();
        using var server = new LoopbackServer(_ => null);
        var sw = Stopwatch.StartNew();
        // The server stays silent, so only the 0.3 second limit can end this request.
        var r = WebRequest.Get(server.Url, 0.3f);
        StepUntilDone(host, () => r.isDone);
        Assert.True(r.isDone);
        Assert.Equal("Request timeout", r.error);
        Assert.Equal(0, r.responseCode);
        // The lower bound leaves a little room under 0.3 for timer error. The upper one is below
        // the helper's 10 seconds, so giving up in the helper cannot pass for a timeout.
        Assert.InRange(sw.Elapsed.TotalSeconds, 0.25, 8);
    }

    [Theory]
    [InlineData("not a url")]
    [InlineData("ftp://127.0.0.1/file")]
    [InlineData("file:///etc/hostname")]
    [InlineData("")]
    public void Addresses_other_than_http_fail_at_once(string url)
    {
        new HeadlessHost();
        // No frame is stepped after this, so the failure must already be set when Get returns.
        var r = WebRequest.Get(url, 1);
        Assert.True(r.isDone);
        Assert.False(r.keepWaiting);
        Assert.Equal("Invalid URL", r.error);
    }

    [Fact]
    public void An_engine_reset_aborts_requests_still_running()
    {
        new HeadlessHost();
        using var server = new LoopbackServer(_ => null);
        // The 30 second limit is far longer than the test runs, so the end of the request can only
        // come from the reset.
        var r = WebRequest.Get(server.Url, 30);
        Assert.False(r.isDone);
        new HeadlessHost();
        Assert.True(r.isDone);
        Assert.Equal("Request aborted", r.error);
    }
}
