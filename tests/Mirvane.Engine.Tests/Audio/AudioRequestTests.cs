using Mirvane.Tests;
using System.Net;
using Mirvane.Engine;
using Xunit;

namespace Mirvane.Engine.Tests.Audio;

public sealed class AudioRequestTests : IDisposable
{
    readonly string dir = TestAudio.TempDir();

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    static AudioRequest Wait(AudioRequest r)
    {
        var until = DateTime.UtcNow.AddSeconds(20);
        while (!r.IsDone && DateTime.UtcNow < until) Thread.Sleep(5);
        Assert.True(r.IsDone, "request did not finish");
        return r;
    }

    string Wav(string name)
    {
        var path = Path.Combine(dir, name);
        TestAudio.WriteWav(path, TestAudio.Signature(22050, 2, 44100), 2, 44100);
        return path;
    }

    [Fact]
    public void Loads_from_a_path_and_from_file_urls_escaped_or_not()
    {
        var path = Wav("a song #1.wav");
        foreach (var url in new[] { path, "file://" + path, new Uri(path).AbsoluteUri })
        {
            var r = Wait(AudioRequest.GetAudioClip(url, AudioType.WAV));
            Assert.Null(r.Error);
            Assert.Equal(22050, r.Clip!.Samples);
        }
    }

    [Fact]
    public void Failures_come_back_as_error_texts()
    {
        var missing = Wait(AudioRequest.GetAudioClip("file://" + Path.Combine(dir, "none.mp3")));
        Assert.Null(missing.Clip);
        Assert.Contains("Cannot open file", missing.Error);

        var junk = Path.Combine(dir, "junk.mp3");
        File.WriteAllText(junk, "this is not audio at all, just text in a file with the wrong name");
        var bad = Wait(AudioRequest.GetAudioClip(junk));
        Assert.Contains("Cannot decode audio", bad.Error);
    }

    [Fact]
    public async Task Loads_over_http_and_reports_http_errors()
    {
        var bytes = File.ReadAllBytes(Wav("h.wav"));
        using var listener = Loopback.Start(out string baseUrl);
        var serve = Task.Run(async () =>
        {
            for (int i = 0; i < 2; i++)
            {
                var ctx = await listener.GetContextAsync();
                if (ctx.Request.Url!.AbsolutePath == "/h.wav")
                {
                    ctx.Response.ContentLength64 = bytes.Length;
                    await ctx.Response.OutputStream.WriteAsync(bytes);
                }
                else ctx.Response.StatusCode = 404;
                ctx.Response.Close();
            }
        });
        var ok = Wait(AudioRequest.GetAudioClip(baseUrl + "h.wav", AudioType.WAV));
        Assert.Null(ok.Error);
        Assert.Equal(2, ok.Clip!.Channels);
        var notFound = Wait(AudioRequest.GetAudioClip(baseUrl + "gone.mp3"));
        Assert.Contains("404", notFound.Error);
        await serve.WaitAsync(TimeSpan.FromSeconds(5));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(60)]
    public void A_headless_run_sees_a_local_load_done_on_the_next_frame_however_long_it_takes(int seconds)
    {
        // Before: the headless host spun thousands of frames while a song loaded, a number that
        // changed with the machine's speed.
        var path = Path.Combine(dir, "long.wav");
        TestAudio.WriteWav(path, new float[44100 * 2 * seconds], 2, 44100);
        var host = new HeadlessHost(60);
        var request = AudioRequest.GetAudioClip(path, AudioType.WAV);
        host.Step();
        Assert.True(request.IsDone, "the load was not done after one frame");
        Assert.Null(request.Error);
        Assert.Equal(44100 * seconds, request.Clip!.Samples);
    }
}
