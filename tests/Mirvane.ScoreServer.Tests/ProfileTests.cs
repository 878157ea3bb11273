/*
 * Tests registration through POST /v1/profiles and the name rule behind it. The HTTP tests start a
 * RunningServer on the backend given by the theory attributes, send requests, and then count rows
 * in profiles to see what was stored. The name test needs no server and calls Validation.CheckName
 * directly.
 */
using System.Net;
using System.Net.Http.Json;

namespace Mirvane.ScoreServer.Tests;

public class ProfileTests
{
    [Theory, OnSqlite, OnPostgreSql]
    public async Task Registering_hands_out_a_token_once_and_keeps_only_its_hash(Backend backend)
    {
        await using var server = await RunningServer.StartAsync(backend);
        var ann = await server.RegisterAsync("Ann B", "au-ann");
        // The pattern allows no quote character, so a token that passes can be placed in the SQL
        // literals below.
        Assert.Matches("^[A-Za-z0-9_-]{43}$", ann.Token);
        Assert.Equal(8, ann.FriendCode.Length);
        // The two counts belong together: the column must not hold the token as handed out, and
        // must hold its hash exactly once.
        Assert.Equal(0, await server.CountAsync($"SELECT COUNT(*) FROM profiles WHERE token_hash = '{ann.Token}'"));
        Assert.Equal(1, await server.CountAsync($"SELECT COUNT(*) FROM profiles WHERE token_hash = '{Secrets.HashToken(ann.Token)}'"));

        var me = await ann.GetAsync("/v1/profiles/me");
        Assert.Equal("Ann B", me.GetProperty("name").GetString());
        Assert.Equal(ann.FriendCode, me.GetProperty("friendCode").GetString());

        // A second registration of the account would hand its scores to whoever knows the account id.
        var again = await server.Http.PostAsJsonAsync("/v1/profiles", new { name = "Mallory", accountId = "au-ann" });
        Assert.Equal(HttpStatusCode.Conflict, again.StatusCode);
        // The conflict must also leave the table alone: still one row, neither replaced nor added
        // to.
        Assert.Equal(1, await server.CountAsync("SELECT COUNT(*) FROM profiles"));
    }

    [Theory, OnSqlite, OnPostgreSql]
    public async Task A_bad_profile_request_is_refused_and_stores_nothing(Backend backend)
    {
        await using var server = await RunningServer.StartAsync(backend);
        (string Body, HttpStatusCode Status)[] cases =
        [
            ("""{"name":"<script>","accountId":"au1"}""", HttpStatusCode.BadRequest),
            ("""{"name":"Ann","accountId":"au 1; DROP TABLE profiles"}""", HttpStatusCode.BadRequest),
            ("{\"name\":\"Ann\",\"accountId\":\"au1\"", HttpStatusCode.BadRequest),
            ("""["Ann","au1"]""", HttpStatusCode.BadRequest),
            ("""{"name":12,"accountId":"au1"}""", HttpStatusCode.BadRequest),
            ("", HttpStatusCode.BadRequest),
        ];
        // The bodies go out labelled as JSON, so each refusal is about the content. The assertion
        // message carries the body, because the loop would otherwise not show which case failed.
        foreach (var (body, status) in cases)
        {
            var reply = await server.Http.PostAsync("/v1/profiles", new StringContent(body, System.Text.Encoding.UTF8, "application/json"));
            Assert.True(status == reply.StatusCode, $"{body} → {reply.StatusCode}");
        }
        // StringContent without a media type is sent as text/plain, so a body that would be valid
        // as JSON is refused for its type alone.
        var plain = await server.Http.PostAsync("/v1/profiles", new StringContent("""{"name":"Ann","accountId":"au1"}"""));
        Assert.Equal(HttpStatusCode.UnsupportedMediaType, plain.StatusCode);
        Assert.Equal(0, await server.CountAsync("SELECT COUNT(*) FROM profiles"));
    }

    /// <summary>
    /// CheckName returns null for an allowed name. Spaces are accepted singly and inside a name,
    /// not at its ends or doubled. The last case consists of plain letters only and fails on its
    /// length of 25.
    /// </summary>
    [Theory]
    [InlineData("Ann", true)]
    [InlineData("Zoë O'Neil", true)]
    [InlineData("李小龙", true)]
    [InlineData("x_y-z.9", true)]
    [InlineData("", false)]
    [InlineData(" Ann", false)]
    [InlineData("Ann ", false)]
    [InlineData("A  B", false)]
    [InlineData("a<b>", false)]
    [InlineData("tab\tname", false)]
    [InlineData("nul\0name", false)]
    [InlineData("right\u202Eleft", false)]
    [InlineData("emoji😀", false)]
    [InlineData("abcdefghijklmnopqrstuvwxy", false)]
    public void Names_are_letters_digits_and_a_few_marks(string name, bool allowed)
        => Assert.Equal(allowed, Validation.CheckName(name) == null);
}
