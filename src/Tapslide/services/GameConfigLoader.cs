using System.Globalization;
using System.Reflection;
using System.Text.Json;
using Tapslide.Core;
using Tapslide.Platform;

namespace Tapslide.Services;

/// <summary>
/// The desktop's remote configuration: a JSON object in config.json whose fields override the defaults of
/// <see cref="ZarvoKitGameConfig"/> field by field. A bad value is refused with a warning naming the file and
/// the field, and the default stays; unknown fields are ignored with a warning; a file that is not a JSON
/// object leaves every default. The JSON-text fields (gameMode, skinsBalance, ...) take either a string
/// holding the JSON text or the JSON value itself. Values are never echoed to the log.
/// </summary>
public static class GameConfigLoader
{
    static readonly Dictionary<string, FieldInfo> Fields = typeof(ZarvoKitGameConfig)
        .GetFields(BindingFlags.Public | BindingFlags.Instance)
        .ToDictionary(f => f.Name, StringComparer.Ordinal);

    static readonly HashSet<string> JsonTextFields = new(StringComparer.Ordinal)
    {
        nameof(ZarvoKitGameConfig.gameMode),
        nameof(ZarvoKitGameConfig.skinsBalance),
        nameof(ZarvoKitGameConfig.upgradeMilestones),
        nameof(ZarvoKitGameConfig.rankMilestones),
        nameof(ZarvoKitGameConfig.dailyMissions),
        nameof(ZarvoKitGameConfig.lootBoxCommonBalance),
        nameof(ZarvoKitGameConfig.lootBoxEpicBalance),
    };

    /// <summary>The defaults overridden by the file at <paramref name="path"/> (defaults alone when it is missing or unreadable).</summary>
    public static ZarvoKitGameConfig Load(string path)
    {
        var config = new ZarvoKitGameConfig();
        if (string.IsNullOrEmpty(path) || !File.Exists(path))
        {
            Log.Info($"Config: no {path}; using the built-in defaults.");
            return config;
        }
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Config {path}: can't read the file ({e.Message}); all defaults kept.");
            return config;
        }
        int applied = Apply(config, text, path);
        Log.Info($"Config: {applied} field(s) from {path}.");
        return config;
    }

    /// <summary>
    /// Overrides fields of <paramref name="config"/> from the JSON object <paramref name="text"/>; returns the
    /// number of fields taken. <paramref name="source"/> names the file in warnings.
    /// </summary>
    public static int Apply(ZarvoKitGameConfig config, string text, string source)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text ?? "", new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            Log.Warning($"Config {source}: not JSON ({Short(e.Message)}); all defaults kept.");
            return 0;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Log.Warning($"Config {source}: not a JSON object; all defaults kept.");
                return 0;
            }
            var defaults = new ZarvoKitGameConfig();
            int applied = 0;
            foreach (var property in doc.RootElement.EnumerateObject())
            {
                if (!Fields.TryGetValue(property.Name, out var field))
                {
                    var near = Fields.Keys.FirstOrDefault(k => string.Equals(k, property.Name, StringComparison.OrdinalIgnoreCase));
                    Log.Warning(near != null
                        ? $"Config {source}: unknown field \"{property.Name}\" ignored (did you mean \"{near}\"?)."
                        : $"Config {source}: unknown field \"{property.Name}\" ignored.");
                    continue;
                }
                if (!TryConvert(field, property.Value, out var value, out var problem) || (problem = Validate(field.Name, value)) != null)
                {
                    Log.Warning($"Config {source}: field \"{field.Name}\" refused ({problem}); {DefaultText(field, defaults)} kept.");
                    field.SetValue(config, field.GetValue(defaults));
                    continue;
                }
                field.SetValue(config, value);
                applied++;
            }

            // The bot speed interpolation divides by (max level - min level).
            if (config.botsSpeedMultMaxLevel <= config.botsSpeedMultMinLevel)
            {
                Log.Warning($"Config {source}: fields \"botsSpeedMultMinLevel\" and \"botsSpeedMultMaxLevel\" refused (the max level must be above the min level); the defaults {defaults.botsSpeedMultMinLevel} and {defaults.botsSpeedMultMaxLevel} kept.");
                config.botsSpeedMultMinLevel = defaults.botsSpeedMultMinLevel;
                config.botsSpeedMultMaxLevel = defaults.botsSpeedMultMaxLevel;
            }
            return applied;
        }
    }

    static bool TryConvert(FieldInfo field, JsonElement element, out object value, out string problem)
    {
        value = null;
        problem = null;
        var type = field.FieldType;
        if (type == typeof(int))
        {
            if (element.ValueKind == JsonValueKind.Number && element.TryGetInt32(out var i)) { value = i; return true; }
            if (element.ValueKind == JsonValueKind.String && int.TryParse(element.GetString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out i)) { value = i; return true; }
            problem = $"expected a whole number, got {Kind(element)}";
            return false;
        }
        if (type == typeof(float))
        {
            float f;
            bool ok = element.ValueKind == JsonValueKind.Number ? element.TryGetSingle(out f)
                : element.ValueKind == JsonValueKind.String ? float.TryParse(element.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out f)
                : (f = 0) != 0;
            if (ok && float.IsFinite(f)) { value = f; return true; }
            problem = ok ? "not a finite number" : $"expected a number, got {Kind(element)}";
            return false;
        }
        if (type == typeof(string))
        {
            if (element.ValueKind == JsonValueKind.String) { value = element.GetString(); return true; }
            if (JsonTextFields.Contains(field.Name) && element.ValueKind is JsonValueKind.Object or JsonValueKind.Array)
            {
                value = element.GetRawText();
                return true;
            }
            problem = JsonTextFields.Contains(field.Name)
                ? $"expected a JSON text or value, got {Kind(element)}"
                : $"expected a string, got {Kind(element)}";
            return false;
        }
        problem = $"unsupported field type {type.Name}";
        return false;
    }

    /// <summary>Null when the value is acceptable, else the reason.</summary>
    static string Validate(string name, object value)
    {
        switch (name)
        {
            case nameof(ZarvoKitGameConfig.control_type):
                return (int)value is >= 0 and <= 3 ? null : "must be 0, 1, 2 or 3";
            case nameof(ZarvoKitGameConfig.lootBoxSpawnRate):
                return (int)value >= 1 ? null : "must be at least 1";
            case nameof(ZarvoKitGameConfig.collectButtonDelay):
            case nameof(ZarvoKitGameConfig.lootBoxCloseDelay):
            case nameof(ZarvoKitGameConfig.ratePopupButtonsDelay):
                return (float)value >= 0f ? null : "a delay can't be negative";
            case nameof(ZarvoKitGameConfig.predefinedCarsForAdsCount):
            case nameof(ZarvoKitGameConfig.freeGemsWithoutAdsCount):
                return (int)value >= 0 ? null : "can't be negative";
            case nameof(ZarvoKitGameConfig.botsSpeedMultTutor):
            case nameof(ZarvoKitGameConfig.botsSpeedMultMin):
            case nameof(ZarvoKitGameConfig.botsSpeedMultMax):
            case nameof(ZarvoKitGameConfig.playerMaxSpeedMult):
                return (float)value > 0f ? null : "must be positive";
            case nameof(ZarvoKitGameConfig.averageCoinsPerSession):
                return (int)value >= 1 ? null : "must be at least 1";
            case nameof(ZarvoKitGameConfig.gameMode):
                return BalanceSettings.TryParseGameMode((string)value, out _, out var e1) ? null : $"not a game mode: {Short(e1)}";
            case nameof(ZarvoKitGameConfig.upgradeMilestones):
                return BalanceSettings.TryParseUpgradeMilestones((string)value, out _, out var e2) ? null : $"not upgrade milestones: {Short(e2)}";
            case nameof(ZarvoKitGameConfig.rankMilestones):
                return ValidateRankMilestones((string)value);
            case nameof(ZarvoKitGameConfig.skinsBalance):
                return IsJson((string)value, JsonValueKind.Array, out var e3) ? null : e3;
            case nameof(ZarvoKitGameConfig.dailyMissions):
            case nameof(ZarvoKitGameConfig.lootBoxCommonBalance):
            case nameof(ZarvoKitGameConfig.lootBoxEpicBalance):
                return IsJson((string)value, JsonValueKind.Object, out var e4) ? null : e4;
            default:
                return null;
        }
    }

    /// <summary>
    /// Rank milestones: a non-empty JSON array of positive numbers (the older shape, points per rank) or of
    /// objects whose "points" is positive (the <see cref="RankUnlockInfo"/> shape).
    /// </summary>
    static string ValidateRankMilestones(string text)
    {
        if (!IsJson(text, JsonValueKind.Array, out var error)) return error;
        using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        if (doc.RootElement.GetArrayLength() == 0) return "the list is empty";
        int index = 0;
        foreach (var e in doc.RootElement.EnumerateArray())
        {
            if (e.ValueKind == JsonValueKind.Number)
            {
                if (!e.TryGetDouble(out var d) || !(d > 0)) return $"entry {index} is not positive";
            }
            else if (e.ValueKind == JsonValueKind.Object)
            {
                if (!e.TryGetProperty("points", out var p) || p.ValueKind != JsonValueKind.Number || !p.TryGetInt32(out var pts) || pts <= 0)
                    return $"entry {index} has no positive \"points\"";
            }
            else return $"entry {index} is {Kind(e)}";
            index++;
        }
        if (!BalanceSettings.TryParseRankMilestones(text, out _, out _) && doc.RootElement.EnumerateArray().Any(e => e.ValueKind == JsonValueKind.Object))
            return "entries don't form rank milestones";
        return null;
    }

    static bool IsJson(string text, JsonValueKind kind, out string error)
    {
        error = null;
        try
        {
            using var doc = JsonDocument.Parse(text ?? "", new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            if (doc.RootElement.ValueKind == kind) return true;
            error = $"expected a JSON {(kind == JsonValueKind.Array ? "array" : "object")}, got {Kind(doc.RootElement)}";
            return false;
        }
        catch (JsonException e)
        {
            error = $"not JSON: {Short(e.Message)}";
            return false;
        }
    }

    static string DefaultText(FieldInfo field, ZarvoKitGameConfig defaults)
    {
        var v = field.GetValue(defaults);
        if (v is string) return JsonTextFields.Contains(field.Name) ? "the default" : $"the default \"{v}\"";
        return $"the default {Convert.ToString(v, CultureInfo.InvariantCulture)}";
    }

    static string Kind(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        JsonValueKind.Null => "null",
        _ => "nothing",
    };

    /// <summary>The first line of a parser message, without the echo of the input the parser sometimes adds.</summary>
    static string Short(string message)
    {
        if (string.IsNullOrEmpty(message)) return "";
        int cut = message.IndexOfAny(['\r', '\n']);
        var s = cut >= 0 ? message[..cut] : message;
        return s.Length > 160 ? s[..160] + "..." : s;
    }
}
