using System.Text.Json;
using System.Text.Json.Serialization;

namespace Tapslide.Platform;

/// <summary>JSON for records and lists: public fields by name, enums as numbers, dates as ISO 8601.</summary>
public static class Json
{
    public static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
        NumberHandling = JsonNumberHandling.AllowReadingFromString,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    public static string ToJson<T>(T value) => JsonSerializer.Serialize(value, Options);

    /// <summary>Parses <paramref name="text"/>; on bad or empty text returns false and leaves <paramref name="value"/> default.</summary>
    public static bool TryFromJson<T>(string text, out T value, out string error)
    {
        value = default;
        error = null;
        if (string.IsNullOrWhiteSpace(text)) { error = "empty text"; return false; }
        try
        {
            value = JsonSerializer.Deserialize<T>(text, Options);
            if (value == null) { error = "null value"; return false; }
            return true;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            error = e.Message;
            return false;
        }
    }

    public static T FromJsonOrDefault<T>(string text, T fallback)
        => TryFromJson<T>(text, out var v, out _) ? v : fallback;
}
