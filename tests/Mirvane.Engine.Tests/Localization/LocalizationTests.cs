/*
 * Tests localization at two levels: LocalizationTable.TryParse on raw CSV text, and the static
 * Engine.Services.Localization that serves texts from a loaded table. The table tests share
 * nothing. The service tests work on one process-wide service, so the constructor and Dispose
 * reset it around each test, while a log listener gathers the entries that some of them check.
 * Handlers that a test adds to LanguageChanged are removed in its own finally block.
 */
using Mirvane.Engine;
using Xunit;

namespace Mirvane.Engine.Tests.Localization;

public sealed class LocalizationTableTests
{
    /// <summary>
    /// The reason is matched as a part of the error, so the wording around it may change. In the
    /// last case the header names two languages and the row brings three texts, which is refused
    /// rather than cut short.
    /// </summary>
    [Theory]
    [InlineData("", "empty table")]
    [InlineData("   \n", "empty table")]
    [InlineData("<!DOCTYPE html><html><body>502 Bad Gateway</body></html>", "header row")]
    [InlineData("Name,en,id\nHELLO,Hello,Halo", "header row")]
    [InlineData("Key\nHELLO", "header row")]
    [InlineData("Key,en,en\nHELLO,Hello,Hi", "duplicate language")]
    [InlineData("Key,en,\nHELLO,Hello,Halo", "empty language")]
    [InlineData("Key,en,id\n", "no keys")]
    [InlineData("Key,en,id\nHELLO,\"Hello,Halo\n", "unclosed quote")]
    [InlineData("Key,en,id\nHELLO,Hello,Halo,Extra", "has 3 texts")]
    public void Damaged_tables_are_rejected_with_a_reason(string csv, string reason)
    {
        Assert.False(LocalizationTable.TryParse(csv, out var table, out var error));
        Assert.Null(table);
        Assert.Contains(reason, error);
    }

    [Fact]
    public void Quoted_texts_keep_commas_quotes_and_line_breaks()
    {
        // Puts the awkward parts of CSV in one table: a byte order mark before "Key", CRLF row
        // ends beside a bare LF inside quotes, doubled quotes, a blank line, and a last row that
        // stops before its "id" cell.
        var csv = "\uFEFFKey,en,id\r\n" +
                  "A,\"One, two\",\"Satu, dua\"\r\n" +
                  "B,\"Say \"\"hi\"\"\",\"Line 1\nLine 2\"\r\n" +
                  "\r\n" +
                  "C,Only English\n";
        Assert.True(LocalizationTable.TryParse(csv, out var table, out _));
        Assert.Equal(new[] { "en", "id" }, table!.Languages);
        Assert.True(table.TryGet("A", "id", out var a));
        Assert.Equal("Satu, dua", a);
        table.TryGet("B", "en", out var b);
        Assert.Equal("Say \"hi\"", b);
        table.TryGet("B", "id", out var b2);
        Assert.Equal("Line 1\nLine 2", b2);
        // An empty cell falls back to the first language.
        table.TryGet("C", "id", out var c);
        Assert.Equal("Only English", c);
        // A, B and C: the blank line adds no key, and the line break inside B's text starts no new
        // row.
        Assert.Equal(3, table.Count);
    }
}

public sealed class LocalizationServiceTests : IDisposable
{
    readonly List<LogEntry> logs = new();

    public LocalizationServiceTests()
    {
        // Clears what an earlier test may have left, because the service outlives the test
        // instance.
        Engine.Services.Localization.Reset();
        Log.Written += logs.Add;
    }

    public void Dispose()
    {
        // Delegates are equal when target and method are, so this removes the one the constructor
        // added. Left in place, the static event would go on filling this list.
        Log.Written -= logs.Add;
        Engine.Services.Localization.Reset();
    }

    const string Table = "Key,en,id\nHELLO,Hello,Halo\nBEST_X,Best: {0},Terbaik: {0}\n";

    [Fact]
    public void A_missing_key_gives_the_key_and_is_logged_once()
    {
        Assert.True(Engine.Services.Localization.LoadTable(Table));
        Assert.Equal("NOPE", Engine.Services.Localization.Get("NOPE"));
        Assert.Equal("NOPE", Engine.Services.Localization.Get("NOPE"));
        // Get ran twice for the same key, so a second entry would fail here.
        Assert.Single(logs, l => l.Message.Contains("\"NOPE\""));
        Assert.Equal("Hello", Engine.Services.Localization.Get("HELLO"));
    }

    [Fact]
    public void Without_a_table_every_key_is_its_own_text()
    {
        Assert.Equal("HELLO", Engine.Services.Localization.Get("HELLO"));
        Assert.False(Engine.Services.Localization.IsLoaded);
    }

    [Fact]
    public void Changing_the_language_raises_the_event_once_and_switches_texts()
    {
        Engine.Services.Localization.LoadTable(Table);
        int raised = 0;
        Action handler = () => raised++;
        Engine.Services.Localization.LanguageChanged += handler;
        try
        {
            // Language codes match without regard to case. Choosing the current language again
            // succeeds but raises nothing, and an unknown one is refused without touching the
            // choice, so three calls give one event.
            Assert.True(Engine.Services.Localization.SetLanguage("ID"));
            Assert.True(Engine.Services.Localization.SetLanguage("id"));
            Assert.False(Engine.Services.Localization.SetLanguage("fr"));
            Assert.Equal(1, raised);
            Assert.Equal("id", Engine.Services.Localization.CurrentLanguage);
            Assert.Equal("Halo", Engine.Services.Localization.Get("HELLO"));
        }
        finally { Engine.Services.Localization.LanguageChanged -= handler; }
    }

    [Fact]
    public void A_rejected_table_leaves_the_current_one_in_place()
    {
        Engine.Services.Localization.LoadTable(Table);
        Engine.Services.Localization.SetLanguage("id");
        Assert.False(Engine.Services.Localization.LoadTable("<html>oops</html>"));
        Assert.Equal("Halo", Engine.Services.Localization.Get("HELLO"));
        Assert.Contains(logs, l => l.Level == LogLevel.Warning && l.Message.StartsWith("[Localization] language table rejected"));
    }

    [Fact]
    public void A_new_table_keeps_the_language_when_it_has_it_and_falls_back_otherwise()
    {
        Engine.Services.Localization.LoadTable(Table);
        Engine.Services.Localization.SetLanguage("id");
        // The "id" text differs from the first table's "Halo", so "Hai" proves that both the
        // language was kept and the new texts are in use.
        Engine.Services.Localization.LoadTable("Key,en,id\nHELLO,Hi,Hai\n");
        Assert.Equal("Hai", Engine.Services.Localization.Get("HELLO"));
        Engine.Services.Localization.LoadTable("Key,en\nHELLO,Hi\n");
        Assert.Equal("en", Engine.Services.Localization.CurrentLanguage);
    }

    [Fact]
    public void A_failing_listener_does_not_stop_the_others()
    {
        Engine.Services.Localization.LoadTable(Table);
        int reached = 0;
        Action bad = () => throw new InvalidOperationException("boom");
        Action good = () => reached++;
        // The failing handler is added first and so runs first. A plain invoke of the event would
        // stop at its exception and never reach the second, and SetLanguage must not let the
        // exception out either.
        Engine.Services.Localization.LanguageChanged += bad;
        Engine.Services.Localization.LanguageChanged += good;
        try
        {
            Engine.Services.Localization.SetLanguage("id");
            Assert.Equal(1, reached);
        }
        finally
        {
            Engine.Services.Localization.LanguageChanged -= bad;
            Engine.Services.Localization.LanguageChanged -= good;
        }
    }
}
