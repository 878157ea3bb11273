using System.Globalization;
using System.Text.Json;
using Mirvane.Engine;

namespace Mirvane.Game.Screens.Home;

/// <summary>One category of the song list as the content server's "category.json" lists it: an id and a title.</summary>
internal sealed record CategoryMusic(string id, string kategori)
{
    /// <summary>
    /// Reads a JSON array of { "id", "kategori" } objects. An id may come as a number; entries that
    /// are not objects or have no id are skipped. False (and the parser's message) for text that is
    /// not a JSON array.
    /// </summary>
    public static bool TryParse(string json, out List<CategoryMusic> categories, out string error)
    {
        categories = new List<CategoryMusic>();
        error = "";
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            if (doc.RootElement.ValueKind != JsonValueKind.Array)
            {
                error = "the category list is not a JSON array";
                return false;
            }
            foreach (var entry in doc.RootElement.EnumerateArray())
            {
                if (entry.ValueKind != JsonValueKind.Object) continue;
                var id = Field(entry, "id");
                if (string.IsNullOrEmpty(id)) continue;
                categories.Add(new CategoryMusic(id, Field(entry, "kategori") ?? id));
            }
            return true;
        }
        catch (JsonException e)
        {
            error = e.Message;
            return false;
        }
    }

    static string? Field(JsonElement entry, string name)
    {
        if (!JsonText.TryGetProperty(entry, name, out var value)) return null;
        return value.ValueKind switch
        {
            JsonValueKind.String => JsonText.String(value),
            JsonValueKind.Number => value.TryGetInt64(out var n) ? n.ToString(CultureInfo.InvariantCulture) : value.GetRawText(),
            _ => null,
        };
    }
}
