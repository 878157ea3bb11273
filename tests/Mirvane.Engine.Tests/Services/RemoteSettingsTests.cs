/*
 * Checks how RemoteSettings parses JSON, converts values on reading and fetches over HTTP. The
 * settings are static, so the constructor and Dispose both reset them around each test case, and a
 * handler on Updated counts the notifications in a field. Apply works directly on a text, while
 * the fetch tests start a LoopbackServer, point Address at it and step the headless host until the
 * result shows.
 */
using Mirvane.Engine.Tests.Platform;
using Xunit;

namespace Mirvane.Engine.Tests.Services;

public sealed class RemoteSettingsTests : IDisposable
{
    readonly HeadlessHost host = new();
    readonly LogCapture log = new();
    int updates;

    public RemoteSettingsTests()
    {
        RemoteSettings.Reset();
        RemoteSettings.Updated += () => updates++;
    }

    public void Dispose()
    {
        RemoteSettings.Reset();
        log.Dispose();
    }

    /// <summary>
    /// Holds a value of each JSON kind plus the awkward numbers: "big" is above int.MaxValue
    /// (2147483647), "frac" has a fraction, and "bad" is a text that does not parse as a number.
    /// </summary>
    const string Sample = """
        {"f": 2.5, "i": 7, "big": 3000000000, "s": "text", "fs": "3.25", "is": "12", "t": true, "n": null, "o": {"a": 1}, "frac": 2.5, "bad": "x1"}
        """;

    [Theory]
    [InlineData("f", 2.5f)]
    [InlineData("i", 7f)]
    [InlineData("fs", 3.25f)]
    [InlineData("t", 1f)]
    [InlineData("s", -1f)]
    [InlineData("n", -1f)]
    [InlineData("o", -1f)]
    [InlineData("missing", -1f)]
    public void Float_reads_take_numbers_and_numeric_texts(string key, float expected)
    {
        Assert.True(RemoteSettings.Apply(Sample, out _));
        // The fallback -1 occurs nowhere in the sample, so getting it back proves that the read
        // was refused. A true reads as 1, while null, an object and a plain word give the
        // fallback.
        Assert.Equal(expected, RemoteSettings.GetFloat(key, -1f));
    }

    [Theory]
    [InlineData("i", 7)]
    [InlineData("is", 12)]
    [InlineData("t", 1)]
    [InlineData("frac", -1)]
    [InlineData("big", -1)]
    [InlineData("bad", -1)]
    [InlineData("missing", -1)]
    public void Int_reads_take_whole_numbers_only(string key, int expected)
    {
        RemoteSettings.Apply(Sample, out _);
        // Nothing is rounded or clamped: 2.5 and 3000000000 both give the fallback, while the text
        // "12" is parsed and true counts as 1.
        Assert.Equal(expected, RemoteSettings.GetInt(key, -1));
    }

    [Theory]
    [InlineData("s", "text")]
    [InlineData("f", "2.5")]
    [InlineData("t", "true")]
    [InlineData("n", "fb")]
    [InlineData("o", "fb")]
    [InlineData("missing", "fb")]
    public void Text_reads_take_texts_and_plain_values(string key, string expected)
    {
        RemoteSettings.Apply(Sample, out _);
        // Numbers and booleans come back as their JSON text, such as 2.5 and true; null and
        // objects count as having no text.
        Assert.Equal(expected, RemoteSettings.GetString(key, "fb"));
    }

    [Theory]
    [InlineData("[1, 2]")]
    [InlineData("\"just text\"")]
    [InlineData("{\"a\": ")]
    [InlineData("")]
    public void Anything_but_a_JSON_object_is_rejected_and_keeps_the_values(string json)
    {
        RemoteSettings.Apply("""{"a": 1}""", out _);
        // The valid load above has already raised Updated, so the count starts again from zero for
        // the rejected text.
        updates = 0;
        Assert.False(RemoteSettings.Apply(json, out var error));
        Assert.NotNull(error);
        Assert.Equal(0, updates);
        Assert.Equal(1, RemoteSettings.GetInt("a", 0));
    }

    // Before: the parser took these, and the first read of the text threw InvalidOperationException, not JsonException.
    [Theory]
    [InlineData("""{"bad": "1\ud800", "a": 2}""")]
    [InlineData("""{"bad": ["x\udc00y"], "a": 2}""")]
    [InlineData("""{"bad": {"deep": {"\ud83d": 1}}, "a": 2}""")]
    [InlineData("""{"\ud800bad": "ok", "a": 2}""")]
    public void A_key_with_a_text_that_is_not_valid_UTF16_is_left_out_and_the_rest_is_taken(string json)
    {
        Assert.True(RemoteSettings.Apply(json, out _));
        Assert.Equal(1, updates);
        Assert.Equal(2, RemoteSettings.GetInt("a", 0));
        // Only "a" is left: a bad text drops the whole top-level key that holds it, even when it
        // sits in an array or is a property name two levels down.
        Assert.Equal(1, RemoteSettings.Count);
        Assert.Equal("fb", RemoteSettings.GetString("bad", "fb"));
        Assert.True(log.Has(LogLevel.Warning, "not valid UTF-16"));
    }

    [Fact]
    public void A_fetch_raises_updated_on_the_main_thread_during_a_frame()
    {
        using var server = new LoopbackServer();
        server.Map("remote-settings.json", """{"JumpHeight": 6.5}""");
        RemoteSettings.Address = server.BaseUrl + "remote-settings.json";
        int mainThread = Environment.CurrentManagedThreadId;
        // Null until the event fires, so a missing notification cannot be mistaken for a thread
        // id.
        int? raisedOn = null;
        RemoteSettings.Updated += () => raisedOn = Environment.CurrentManagedThreadId;

        RemoteSettings.Fetch();
        RemoteSettings.Fetch(); // a second call while running does nothing
        // The request runs while frames are stepped; the short sleep gives it real time to finish
        // between them.
        Assert.True(host.RunUntil(() => { Thread.Sleep(2); return updates > 0; }, 3000));
        Assert.Equal(1, updates);
        Assert.Equal(mainThread, raisedOn);
        Assert.Equal(6.5f, RemoteSettings.GetFloat("JumpHeight", 0f));
        Assert.False(RemoteSettings.IsFetching);
    }

    [Theory]
    [InlineData("refused")]
    [InlineData("404")]
    [InlineData("malformed")]
    public void A_failed_fetch_warns_and_raises_nothing(string failure)
    {
        using var server = new LoopbackServer();
        server.Map("bad.json", "{not json");
        // The three cases fail at different stages: no connection, a reply with status 404 because
        // the path is not mapped, and a 200 reply whose body is not JSON.
        RemoteSettings.Address = failure switch
        {
            "refused" => LoopbackServer.RefusedUrl("remote-settings.json"),
            "404" => server.BaseUrl + "missing.json",
            _ => server.BaseUrl + "bad.json",
        };
        RemoteSettings.Apply("""{"kept": 3}""", out _);
        updates = 0;
        RemoteSettings.Fetch();
        // A failed fetch raises no event to wait for, so the end is seen by IsFetching turning
        // false.
        Assert.True(host.RunUntil(() => { Thread.Sleep(2); return !RemoteSettings.IsFetching; }, 3000));
        Assert.Equal(0, updates);
        Assert.Equal(3, RemoteSettings.GetInt("kept", 0));
        Assert.True(log.Has(LogLevel.Warning, "[RemoteSettings]"));
    }

    [Fact]
    public void The_default_address_is_in_the_content_folder()
        => Assert.Equal(ContentLocation.Resolve("remote-settings.json"), RemoteSettings.Address);
}
