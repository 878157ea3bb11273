using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Mirvane.Engine.Services;

/// <summary>One custom event as written to the analytics file: time (UTC), session, name, parameters.</summary>
public sealed class AnalyticsEvent
{
    public DateTime Time { get; }
    public string Session { get; }
    public string Name { get; }

    /// <summary>Parameter values as written: text, a number (long or double), a boolean, or null.</summary>
    public IReadOnlyList<KeyValuePair<string, object?>> Parameters { get; }

    public AnalyticsEvent(DateTime time, string session, string name, IEnumerable<KeyValuePair<string, object?>>? parameters)
    {
        Time = time;
        Session = session;
        Name = name;
        var list = new List<KeyValuePair<string, object?>>();
        if (parameters != null)
            foreach (var p in parameters) list.Add(new(p.Key, Normalize(p.Value)));
        Parameters = list;
    }

    /// <summary>Value of a parameter, or null when the event has none of that name.</summary>
    public object? this[string key]
    {
        get
        {
            foreach (var p in Parameters) if (p.Key == key) return p.Value;
            return null;
        }
    }

    public bool Has(string key)
    {
        foreach (var p in Parameters) if (p.Key == key) return true;
        return false;
    }

    /// <summary>Enums become their member name, integers long, other numbers double; anything else its text.</summary>
    static object? Normalize(object? value) => value switch
    {
        null => null,
        string s => s,
        bool b => b,
        Enum e => Enum.GetName(e.GetType(), e) ?? e.ToString(),
        sbyte or byte or short or ushort or int or uint or long => Convert.ToInt64(value, CultureInfo.InvariantCulture),
        ulong u => u <= long.MaxValue ? (long)u : (double)u,
        float f => (double)f,
        double d => d,
        decimal m => (double)m,
        DateTime t => t.ToString("o", CultureInfo.InvariantCulture),
        _ => Convert.ToString(value, CultureInfo.InvariantCulture),
    };

    /// <summary>One line of JSON: {"time":..,"session":..,"event":..,"params":{..}}.</summary>
    public string ToJsonLine()
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            w.WriteString("time", Time.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
            w.WriteString("session", Session);
            w.WriteString("event", Name);
            w.WriteStartObject("params");
            foreach (var (key, value) in Parameters)
            {
                switch (value)
                {
                    case null: w.WriteNull(key); break;
                    case string s: w.WriteString(key, s); break;
                    case bool b: w.WriteBoolean(key, b); break;
                    case long l: w.WriteNumber(key, l); break;
                    // JSON has no NaN or infinity; keep them readable as text.
                    case double d when !double.IsFinite(d): w.WriteString(key, d.ToString(CultureInfo.InvariantCulture)); break;
                    case double d: w.WriteNumber(key, d); break;
                    default: w.WriteString(key, value.ToString()); break;
                }
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }
}
