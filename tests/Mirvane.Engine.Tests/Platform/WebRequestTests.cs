/*
 * Drives WebRequest against local servers and file URLs and checks progress, body, status and
 * error text for replies, failures, aborts and body limits. A request does its work in the
 * background: Send starts it, WaitAsync waits for its end, and the outer task timeout stops a hung
 * test. One test uses a headless host instead, to show that inside the frame loop a finished
 * request is published only when a frame starts. The server and temp folder are made anew for each
 * test and released in Dispose.
 */
using Mirvane.Tests;
using System.Collections;
using Xunit;

namespace Mirvane.Engine.Tests.Platform;

public sealed class WebRequestTests : IDisposable
{
    /// <summary>
    /// An upper bound for waits, not an expected duration; passing tests return as soon as the
    /// request ends.
    /// </summary>
    static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);
    readonly LoopbackServer server = new();
    readonly TempFolder dir = new();

    public void Dispose()
    {
        server.Dispose();
        dir.Dispose();
    }

    [Fact]
    public async Task A_200_reply_reports_progress_then_the_whole_body()
    {
        var req = WebRequest.Get(server.BaseUrl + "big").Send();

        // The server holds back the second half: progress must sit between 0 and 1, not done.
        var deadline = DateTime.UtcNow + Patience;
        while (req.DownloadedBytes < LoopbackServer.BigLength / 2 && DateTime.UtcNow < deadline) await Task.Delay(5);
        // The count stays at exactly half until the server is told to go on, so this comparison
        // does not depend on timing.
        Assert.Equal(LoopbackServer.BigLength / 2, req.DownloadedBytes);
        Assert.InRange(req.Progress, 0.49f, 0.51f);
        Assert.False(req.IsDone);
        // A partial body is not exposed: Bytes stays empty until the request is done.
        Assert.Empty(req.Bytes);

        server.ReleaseSecondHalf();
        await req.WaitAsync().WaitAsync(Patience);

        Assert.True(req.IsDone);
        Assert.True(req.Succeeded, req.Error);
        Assert.Null(req.Error);
        Assert.Equal(200, req.StatusCode);
        Assert.Equal(1f, req.Progress);
        Assert.Equal(LoopbackServer.BigBody, req.Bytes);
    }

    [Fact]
    public async Task Text_bodies_are_utf8_without_the_byte_order_mark()
    {
        // Send is not called here, so WaitAsync has to start the request itself; it then hands the
        // request back.
        var req = await WebRequest.Get(server.BaseUrl + "text").WaitAsync().WaitAsync(Patience);
        Assert.True(req.Succeeded, req.Error);
        Assert.Equal("[{\"name\":\"Lagu\"}]", req.Text);
    }

    /// <summary>
    /// Each row holds the kind of failure, the start of its error text and the status. Only the 404
    /// comes from a server's reply, so the others keep status 0.
    /// </summary>
    public static TheoryData<string, string, long> Failures => new()
    {
        { "http-404", "HTTP/1.1 404 Not Found", 404 },
        { "refused", "Cannot connect to destination host", 0 },
        { "timeout", "Request timeout", 0 },
        { "missing-file", "File not found: ", 0 },
        { "folder", "Cannot read a folder: ", 0 },
        { "malformed", "Malformed URL: ", 0 },
        { "other-scheme", "Unsupported protocol: ftp", 0 },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public async Task Failures_end_done_with_the_error_text(string kind, string errorStart, long status)
    {
        string url = kind switch
        {
            "http-404" => server.BaseUrl + "missing",
            "refused" => Loopback.RefusedUrl("x"),
            "timeout" => server.BaseUrl + "slow",
            "missing-file" => new Uri(dir.File("absent.mp3")).AbsoluteUri,
            "folder" => new Uri(dir.Path).AbsoluteUri,
            "malformed" => "http//:no scheme here",
            _ => "ftp://127.0.0.1/x",
        };
        var req = WebRequest.Get(url);
        // Only the slow server is meant to time out; a loaded machine may take longer than that to refuse.
        req.Timeout = kind == "timeout" ? TimeSpan.FromMilliseconds(300) : TimeSpan.FromSeconds(10);

        await req.WaitAsync().WaitAsync(Patience);

        Assert.True(req.IsDone);
        Assert.False(req.Succeeded);
        Assert.NotNull(req.Error);
        // Only the start is compared because texts such as "File not found: " go on with details
        // that differ from run to run.
        Assert.StartsWith(errorStart, req.Error);
        Assert.Equal(status, req.StatusCode);
        Assert.Equal(1f, req.Progress);
        // An error status still delivers the server's body, so callers can read its explanation.
        if (kind == "http-404") Assert.Equal("no such file", req.Text);
    }

    [Fact]
    public async Task A_file_url_reads_the_file()
    {
        var data = new byte[100_000];
        new Random(3).NextBytes(data);
        // The spaces become %20 in the file URL, so the request has to decode the path before it
        // opens the file.
        string path = dir.File("song with space.mp3");
        File.WriteAllBytes(path, data);

        var req = await WebRequest.Get(new Uri(path).AbsoluteUri).WaitAsync().WaitAsync(Patience);

        Assert.True(req.Succeeded, req.Error);
        // No HTTP is involved, but a file that was read reports 200, so callers can treat both
        // sources alike.
        Assert.Equal(200, req.StatusCode);
        Assert.Equal(data, req.Bytes);
    }

    [Fact]
    public async Task An_aborted_request_ends_with_an_error()
    {
        var req = WebRequest.Get(server.BaseUrl + "big").Send();
        var deadline = DateTime.UtcNow + Patience;
        while (req.DownloadedBytes == 0 && DateTime.UtcNow < deadline) await Task.Delay(5);
        req.Abort();
        await req.WaitAsync().WaitAsync(Patience);
        Assert.Equal("Request aborted", req.Error);
    }

    [Fact]
    public void Completion_becomes_visible_only_at_a_frame_start_and_resumes_a_waiting_routine_that_frame()
    {
        string path = dir.File("config.json");
        File.WriteAllText(path, "[1,2,3]");
        var host = new HeadlessHost();
        var waiter = new GameObject("Waiter").AddComponent<RequestWaiter>();
        waiter.Url = new Uri(path).AbsoluteUri;
        // This frame runs Start, which starts the routine and sends the request.
        host.Step(1);
        var req = waiter.Request!;
        Assert.NotNull(req);

        // Let the worker finish without any frame running: the result stays unpublished.
        var deadline = DateTime.UtcNow + Patience;
        while (!req.WorkerFinished && DateTime.UtcNow < deadline) Thread.Sleep(2);
        // The work is over but no frame has run since, so the checks below must still see an
        // unfinished request.
        Assert.True(req.WorkerFinished);
        Assert.False(req.IsDone);
        Assert.Equal(0, req.StatusCode);
        Assert.Null(waiter.Body);

        int frame = Time.FrameCount;
        host.Step(1);
        Assert.True(req.IsDone);
        Assert.Equal("[1,2,3]", waiter.Body);
        // The result is published and the routine resumed within one step: if the count was 1
        // before, both happen in frame 2.
        Assert.Equal(frame + 1, waiter.ResumedAtFrame);
    }

    sealed class RequestWaiter : Behaviour
    {
        public string Url = "";
        public WebRequest? Request;
        public string? Body;
        public int ResumedAtFrame;

        protected internal override void Start() => StartCoroutine(Fetch());

        /// <summary>
        /// Request is set before the yield so that the test can watch it while the routine waits;
        /// Body and the frame number are filled in only on resuming.
        /// </summary>
        IEnumerator Fetch()
        {
            Request = WebRequest.Get(Url).Send();
            yield return Request;
            Body = Request.Text;
            ResumedAtFrame = Time.FrameCount;
        }
    }

    static readonly byte[] Kilobytes64 = new byte[64 * 1024];

    /// <summary>
    /// The 64 KiB body sets the boundaries: a limit of 32 KiB fails, a limit equal to the body
    /// still succeeds, and 0 means no limit.
    /// </summary>
    public static TheoryData<string, long, bool> BodyLimits => new()
    {
        // path on the fault server, limit, succeeds
        { "/endless", 1024 * 1024, false },
        { "/announced", 32 * 1024, false },
        { "/unannounced", 32 * 1024, false },
        { "/announced", 64 * 1024, true },
        { "/unannounced", 64 * 1024, true },
        { "/announced", 0, true },
    };

    [Theory]
    [MemberData(nameof(BodyLimits))]
    public async Task A_body_past_the_limit_fails_cleanly_whether_or_not_its_length_is_announced(string path, long limit, bool succeeds)
    {
        using var faults = new FaultServer();
        // The three replies reach the limit in different ways. An announced length can be refused
        // up front, while the other two have to be counted as they arrive. Truncated is given the
        // full length here, so nothing is cut; it only leaves the length out.
        faults.Map("/endless", FaultReply.Endless())
              .Map("/announced", FaultReply.Bytes(Kilobytes64))
              .Map("/unannounced", FaultReply.Truncated(Kilobytes64, Kilobytes64.Length, announceLength: false));

        var req = WebRequest.Get(faults.Url(path), limit).Send();
        await req.WaitAsync().WaitAsync(Patience);

        if (succeeds)
        {
            Assert.True(req.Succeeded, req.Error);
            Assert.Equal(Kilobytes64.Length, req.Bytes.Length);
            return;
        }
        Assert.Equal($"Body larger than {limit} bytes", req.Error);
        Assert.Empty(req.Bytes);
        // The counter must not pass the limit even for the endless reply, so reading has to stop
        // there and not merely fail afterwards.
        Assert.True(req.DownloadedBytes <= limit, $"kept reading past the limit: {req.DownloadedBytes}");
    }

    [Fact]
    public async Task A_file_past_the_limit_fails_the_same_way()
    {
        File.WriteAllBytes(dir.File("big.bin"), Kilobytes64);
        // The file has 65,536 bytes against a limit of 1000, and the error text must match the one
        // for HTTP bodies.
        var req = WebRequest.Get(new Uri(dir.File("big.bin")).AbsoluteUri, maxBodyBytes: 1000).Send();
        await req.WaitAsync().WaitAsync(Patience);
        Assert.Equal("Body larger than 1000 bytes", req.Error);
        Assert.Empty(req.Bytes);
    }
}
