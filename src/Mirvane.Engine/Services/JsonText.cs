using System.Text.Json;

namespace Mirvane.Engine.Services;

/// <summary>
/// Reads texts out of JSON that came from outside. A string may hold escapes that are not valid
/// UTF-16 (an unpaired "\ud800"): the parser takes the document, and only reading that string
/// throws InvalidOperationException, which no reader expects from a JsonException-guarded parse.
/// These reads treat such a text as missing instead.
/// </summary>
public static class JsonText
{
    /// <summary>The text of a string element; null for any other kind, and for a text that is not valid UTF-16.</summary>
    public static string? String(JsonElement element)
    {
        if (element.ValueKind != JsonValueKind.String) return null;
        try { return element.GetString(); }
        catch (InvalidOperationException) { return null; }
    }

    /// <summary>The text of the string property <paramref name="name"/>, or null (missing, another kind, not valid UTF-16).</summary>
    public static string? Property(JsonElement element, string name)
        => TryGetProperty(element, name, out var v) ? String(v) : null;

    /// <summary>
    /// The property <paramref name="name"/> of an object; false for anything else. Unlike
    /// <see cref="JsonElement.TryGetProperty(string, out JsonElement)"/> it does not throw when
    /// another property's name is not valid UTF-16 (the lookup unescapes every name it passes):
    /// such names are passed over.
    /// </summary>
    public static bool TryGetProperty(JsonElement element, string name, out JsonElement value)
    {
        value = default;
        if (element.ValueKind != JsonValueKind.Object) return false;
        try { return element.TryGetProperty(name, out value); }
        catch (InvalidOperationException) { }
        bool found = false;
        foreach (var p in element.EnumerateObject())
        {
            if (Name(p) != name) continue;
            value = p.Value; // the last one wins, as for the parser's own lookup
            found = true;
        }
        return found;
    }

    /// <summary>A property's name, or null when it is not valid UTF-16.</summary>
    public static string? Name(JsonProperty property)
    {
        try { return property.Name; }
        catch (InvalidOperationException) { return null; }
    }

    /// <summary>
    /// Where under <paramref name="element"/> a string or a property name is not valid UTF-16, as a
    /// path like "$.units[2].title"; null when every text reads.
    /// </summary>
    public static string? FindBrokenText(JsonElement element) => Find(element, "$");

    static string? Find(JsonElement e, string at)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.String:
                return String(e) == null ? at : null;
            case JsonValueKind.Array:
            {
                int i = 0;
                foreach (var item in e.EnumerateArray())
                {
                    if (Find(item, at + "[" + i + "]") is { } bad) return bad;
                    i++;
                }
                return null;
            }
            case JsonValueKind.Object:
                foreach (var p in e.EnumerateObject())
                {
                    var name = Name(p);
                    if (name == null) return at + ".(a name)";
                    if (Find(p.Value, at + "." + name) is { } bad) return bad;
                }
                return null;
            default:
                return null;
        }
    }
}
