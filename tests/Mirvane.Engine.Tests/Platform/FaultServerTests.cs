/*
 * Checks the scripted replies of FaultServer through a real HttpClient, so that other tests can
 * rely on them. A test maps paths to replies first, then requests them and compares the status,
 * headers, bytes or failure the client sees. xUnit builds a new instance per test, so routes and
 * hit counts start fresh with their own server.
 */
using System.Net.Sockets;
using System.Text;
using Mirvane.Tests;
using Xunit;

namespace Mirvane.Engine.Tests.Platform;

/// <summary>The fault-injecting server sends exactly the broken replies it promises, read with a plain client.</summary>
public sealed class FaultServerTests : IDisposable
{
    readonly FaultServer server = new();
    /// <summary>
    /// The timeout turns a reply that never arrives into a failed test instead of a hang.
    /// </summary>
    readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(20) };

    public void Dispose()
    {
        http.Dispose();
        server.Dispose();
    }

    /// <summary>
    /// The cast keeps the low eight bits, so the pattern repeats every 256 bytes; index 1000 holds
    /// 232.
    /// </summary>
    static readonly byte[] Body = Enumerable.Range(0, 5000).Select(i => (byte)i).ToArray();

    [Fact]
    public async Task Whole_text_html_utf16_and_status_replies_arrive_as_scripted()
    {
        server.Map("/a.json", FaultReply.Json("{\"a\":1}"))
              .Map("/portal", FaultReply.Html())
              .Map("/wide.json", FaultReply.Utf16("[]"))
              .Map("/gone", FaultReply.Status(410, "Gone"));

        using var json = await http.GetAsync(server.Url("a.json"));
        Assert.Equal("application/json", json.Content.Headers.ContentType!.MediaType);
        Assert.Equal("{\"a\":1}", await json.Content.ReadAsStringAsync());

        using var portal = await http.GetAsync(server.Url("portal"));
        Assert.Equal(200, (int)portal.StatusCode);
        Assert.StartsWith("<!DOCTYPE html>", await portal.Content.ReadAsStringAsync());

        var wide = await http.GetByteArrayAsync(server.Url("wide.json"));
        // The byte order mark FF FE comes first, then two bytes per character, low byte first.
        Assert.Equal(new byte[] { 0xFF, 0xFE, (byte)'[', 0, (byte)']', 0 }, wide);

        using var gone = await http.GetAsync(server.Url("gone"));
        Assert.Equal(410, (int)gone.StatusCode);
        Assert.Equal("Gone", gone.ReasonPhrase);

        using var unmapped = await http.GetAsync(server.Url("nothing-here"));
        Assert.Equal(404, (int)unmapped.StatusCode);
        // Hits are found with or without the leading slash, and a path with no route is counted
        // too.
        Assert.Equal(1, server.Hits("/a.json"));
        Assert.Equal(1, server.Hits("nothing-here"));
    }

    [Fact]
    public async Task A_cut_body_without_length_ends_early_and_with_length_fails_the_read()
    {
        server.Map("/cut", FaultReply.Truncated(Body, keep: 1000, announceLength: false))
              .Map("/short", FaultReply.Truncated(Body, keep: 1000, announceLength: true));

        // Returning at the headers matters here: once a body is buffered, ContentLength reports
        // the buffered size, so null could not be seen. Without a length the closing connection
        // ends the body, and 1000 bytes pass as complete.
        using var cut = await http.GetAsync(server.Url("cut"), HttpCompletionOption.ResponseHeadersRead);
        Assert.Null(cut.Content.Headers.ContentLength);
        Assert.Equal(Body[..1000], await cut.Content.ReadAsByteArrayAsync());

        // Here the announced length is more than what arrives, so the client can tell that the
        // body was cut.
        await Assert.ThrowsAnyAsync<Exception>(() => http.GetByteArrayAsync(server.Url("short")));
    }

    [Fact]
    public async Task An_endless_body_keeps_coming_and_a_slow_one_trickles_in_whole()
    {
        server.Map("/endless", FaultReply.Endless())
              .Map("/slow", FaultReply.Slow(Body[..300], bytesPerTick: 100, TimeSpan.FromMilliseconds(20)));

        // The default option would try to buffer the whole body and never return. Leaving this
        // block drops the connection before the slow route is tried.
        using (var endless = await http.GetAsync(server.Url("endless"), HttpCompletionOption.ResponseHeadersRead))
        {
            Assert.Null(endless.Content.Headers.ContentLength);
            await using var stream = await endless.Content.ReadAsStreamAsync();
            var buffer = new byte[64 * 1024];
            long read = 0;
            while (read < 4 * 1024 * 1024)
            {
                int n = await stream.ReadAsync(buffer);
                // A read of 0 means end of stream, which must not come within the first 4 MiB.
                Assert.True(n > 0, "the endless body ended");
                read += n;
            }
        }

        Assert.Equal(Body[..300], await http.GetByteArrayAsync(server.Url("slow")));
    }

    [Fact]
    public async Task A_dropped_connection_gives_no_reply_and_a_delay_holds_the_reply_back()
    {
        server.Map("/drop", FaultReply.Drop())
              .Map("/late", FaultReply.Text("late").After(TimeSpan.FromMilliseconds(300)));

        await Assert.ThrowsAsync<HttpRequestException>(() => http.GetAsync(server.Url("drop")));
        Assert.True(server.Hits("/drop") >= 1); // the client may try again on its own

        // Started without awaiting, so the test can look at it after 100 ms, well before the 300
        // ms delay is over.
        var pending = http.GetStringAsync(server.Url("late"));
        await Task.Delay(100);
        Assert.False(pending.IsCompleted, "the delayed reply came at once");
        Assert.Equal("late", await pending);
    }
}
