using System.Globalization;
using System.Text.Json;

namespace Mirvane.Engine.Services;

/// <summary>
/// Tuning values fetched from a JSON object of key → value (by default "remote-settings.json"
/// in the content folder). Typed reads fall back when the key is missing or holds another
/// kind of value. <see cref="Updated"/> is raised on the main thread after a fetch that
/// brought a valid object; a failed or malformed fetch logs a warning and raises nothing.
/// Values, address, fetch and listeners belong to the current world's app.
/// </summary>
public static class RemoteSettings
{
    public const string DefaultFileName = "remote-settings.json";

    /// <summary>Largest reply taken: the shipped settings are about 1 KB; a bigger body is no settings object.</summary>
    public const long MaxBodyBytes = 256 << 10;

    sealed class State
    {
        public Dictionary<string, JsonElement> Values = new(StringComparer.Ordinal);
        public string? Address;
        public WebRequest? Pending;
        public World? PollingWorld;
        public Action? Updated;
        public readonly Action Poll;

        public State() => Poll = () => RemoteSettings.Poll(this);
    }

    static State S => World.Current.App.Slots.Get(static () => new State());

    static Dictionary<string, JsonElement> values => S.Values;

    /// <summary>Raised on the main thread each time a fetch has replaced the values.</summary>
    public static event Action? Updated
    {
        add => S.Updated += value;
        remove => S.Updated -= value;
    }

    /// <summary>Where the values come from; defaults to the content folder's remote-settings.json.</summary>
    public static string Address
    {
        get => S.Address ?? ContentLocation.Resolve(DefaultFileName);
        set => S.Address = string.IsNullOrWhiteSpace(value) ? null : value.Trim();
    }

    /// <summary>True while a fetch is on its way.</summary>
    public static bool IsFetching => S.Pending != null;

    /// <summary>
    /// Blocks until the reply of the fetch under way has arrived (or failed), for code without
    /// frames; the next frame applies it. True when nothing is under way.
    /// </summary>
    public static bool WaitForFetch(TimeSpan timeout) => S.Pending is not { } request || request.Wait(timeout);

    public static int Count => values.Count;

    public static bool HasKey(string key) => values.ContainsKey(key);

    /// <summary>A number, or a text holding a number in invariant form; else the fallback.</summary>
    public static float GetFloat(string key, float fallback)
    {
        if (!values.TryGetValue(key, out var v)) return fallback;
        switch (v.ValueKind)
        {
            case JsonValueKind.Number when v.TryGetDouble(out var d) && double.IsFinite(d): return (float)d;
            case JsonValueKind.String when float.TryParse(v.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && float.IsFinite(f): return f;
            case JsonValueKind.True: return 1f;
            case JsonValueKind.False: return 0f;
            default: return fallback;
        }
    }

    /// <summary>A whole number (or a text holding one, or a boolean as 1/0); else the fallback.</summary>
    public static int GetInt(string key, int fallback)
    {
        if (!values.TryGetValue(key, out var v)) return fallback;
        switch (v.ValueKind)
        {
            case JsonValueKind.Number when v.TryGetInt32(out var i): return i;
            case JsonValueKind.String when int.TryParse(v.GetString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var s): return s;
            case JsonValueKind.True: return 1;
            case JsonValueKind.False: return 0;
            default: return fallback;
        }
    }

    /// <summary>A text, or a number/boolean as its JSON text; null, objects and arrays give the fallback.</summary>
    public static string GetString(string key, string fallback)
    {
        if (!values.TryGetValue(key, out var v)) return fallback;
        return v.ValueKind switch
        {
            JsonValueKind.String => v.GetString() ?? fallback,
            JsonValueKind.Number => v.GetRawText(),
            JsonValueKind.True => "true",
            JsonValueKind.False => "false",
            _ => fallback,
        };
    }

    /// <summary>
    /// Starts fetching <see cref="Address"/> (a second call while one is running does nothing).
    /// Completion is checked once per frame of the current world, so the event arrives on the
    /// main thread.
    /// </summary>
    public static void Fetch()
    {
        var s = S;
        if (s.Pending != null) return;
        var url = Address;
        s.Pending = WebRequest.Get(url, MaxBodyBytes).Send();
        s.PollingWorld = World.Current;
        s.PollingWorld.EarlyUpdate += s.Poll;
    }

    static void Poll(State s)
    {
        var request = s.Pending;
        if (request == null || !request.IsDone) return;
        s.Pending = null;
        if (s.PollingWorld != null) s.PollingWorld.EarlyUpdate -= s.Poll;
        s.PollingWorld = null;
        if (request.Error != null)
        {
            Log.Warning($"[RemoteSettings] fetch of {request.Url} failed: {request.Error}");
            return;
        }
        if (!Apply(s, request.Text, out var error))
            Log.Warning($"[RemoteSettings] {request.Url} ignored: {error}");
    }

    /// <summary>
    /// Replaces the values with the JSON object in <paramref name="json"/> and raises
    /// <see cref="Updated"/>. Anything but a JSON object is rejected and changes nothing.
    /// </summary>
    public static bool Apply(string json, out string? error) => Apply(S, json, out error);

    static bool Apply(State state, string json, out string? error)
    {
        Dictionary<string, JsonElement> parsed;
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                error = $"expected a JSON object, got {doc.RootElement.ValueKind}";
                return false;
            }
            parsed = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                // A key or a value with a text that is not valid UTF-16 is left out; the rest of the object still counts.
                var name = JsonText.Name(p);
                string? broken = name == null ? "its name" : JsonText.FindBrokenText(p.Value);
                if (broken != null)
                {
                    Log.Warning($"[RemoteSettings] key '{name ?? "?"}' ignored: a text that is not valid UTF-16 ({broken})");
                    continue;
                }
                parsed[name!] = p.Value.Clone();
            }
        }
        catch (JsonException e)
        {
            error = "malformed JSON: " + e.Message;
            return false;
        }
        state.Values = parsed;
        error = null;
        state.Updated?.Invoke();
        return true;
    }

    /// <summary>Forgets values, subscribers, the address and any running fetch (a fresh start in tests).</summary>
    public static void Reset()
    {
        var s = S;
        if (s.PollingWorld != null) s.PollingWorld.EarlyUpdate -= s.Poll;
        s.PollingWorld = null;
        s.Pending = null;
        s.Values = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        s.Address = null;
        s.Updated = null;
    }
}
