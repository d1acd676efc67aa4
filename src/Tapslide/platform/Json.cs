using System.Text.Json;
using System.Text.Json.Serialization;

#nullable enable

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

    /// <summary>Writes <paramref name="value"/> as the type given (a derived report writes its own fields too).</summary>
    public static string ToJson(object value, Type type) => JsonSerializer.Serialize(value, type, Options);

    /// <summary>Parses <paramref name="text"/>; on bad or empty text returns false and leaves <paramref name="value"/> default.</summary>
    public static bool TryFromJson<T>(string text, out T? value, out string? error)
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
        => TryFromJson<T>(text, out var v, out _) ? v! : fallback;
}

/// <summary>
/// Writes a float or double member with a .NET number format ("0.##"), so a report keeps its short numbers
/// instead of every digit of the value. Reads any JSON number.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class JsonNumberFormatAttribute(string format) : JsonConverterAttribute
{
    public string Format { get; } = format;

    public override JsonConverter CreateConverter(Type typeToConvert)
    {
        if (typeToConvert == typeof(float)) return new FloatConverter(Format);
        if (typeToConvert == typeof(double)) return new DoubleConverter(Format);
        if (typeToConvert == typeof(double?)) return new NullableDoubleConverter(Format);
        throw new InvalidOperationException($"{nameof(JsonNumberFormatAttribute)} is for float and double members, not {typeToConvert}");
    }

    sealed class FloatConverter(string format) : JsonConverter<float>
    {
        public override float Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) => reader.GetSingle();
        public override void Write(Utf8JsonWriter writer, float value, JsonSerializerOptions options)
            => writer.WriteRawValue(value.ToString(format, System.Globalization.CultureInfo.InvariantCulture), skipInputValidation: true);
    }

    sealed class NullableDoubleConverter(string format) : JsonConverter<double?>
    {
        public override bool HandleNull => false;
        public override double? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) => reader.GetDouble();
        public override void Write(Utf8JsonWriter writer, double? value, JsonSerializerOptions options)
        {
            if (value is { } v) writer.WriteRawValue(v.ToString(format, System.Globalization.CultureInfo.InvariantCulture), skipInputValidation: true);
            else writer.WriteNullValue();
        }
    }

    sealed class DoubleConverter(string format) : JsonConverter<double>
    {
        public override double Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) => reader.GetDouble();
        public override void Write(Utf8JsonWriter writer, double value, JsonSerializerOptions options)
            => writer.WriteRawValue(value.ToString(format, System.Globalization.CultureInfo.InvariantCulture), skipInputValidation: true);
    }
}
