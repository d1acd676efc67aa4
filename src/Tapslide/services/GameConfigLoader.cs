using System.Globalization;
using System.Reflection;
using System.Text;
using System.Text.Json;
using Tapslide.Core;
using Tapslide.Platform;

namespace Tapslide.Services;

/// <summary>
/// The desktop's remote configuration: a JSON object in config.json whose fields override the defaults of
/// <see cref="ZarvoKitGameConfig"/> field by field. A bad value is refused with a warning naming the file and
/// the field, and the default stays; unknown fields are ignored with a warning; a file that is not a JSON
/// object leaves every default. The JSON-text fields (gameMode, skinsBalance, ...) take either a string
/// holding the JSON text or the JSON value itself. Every plain number has a range that keeps the game playable.
/// Only a regular file of at most <see cref="MaxFileBytes"/> is read. Nothing of the file's text reaches the log
/// (a parse error gives the line and column, not the text there), and repeated warnings are summarised.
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

    /// <summary>A configuration is a few kilobytes; anything past this is not one.</summary>
    public const int MaxFileBytes = 1 << 20;

    /// <summary>Warnings of one file written one by one; the rest are counted in one closing line.</summary>
    public const int MaxWarnings = 8;

    /// <summary>
    /// The accepted range of each plain number: values outside give a game that can't be played (a bot or a car
    /// too fast for the physics, a delay that never ends, a level count the game can't reach).
    /// </summary>
    static readonly Dictionary<string, (double min, double max)> Ranges = new(StringComparer.Ordinal)
    {
        [nameof(ZarvoKitGameConfig.control_type)] = (0, 3),
        [nameof(ZarvoKitGameConfig.collectButtonDelay)] = (0, 30),
        [nameof(ZarvoKitGameConfig.lootBoxCloseDelay)] = (0, 30),
        [nameof(ZarvoKitGameConfig.lootBoxSpawnRate)] = (1, 1000),
        [nameof(ZarvoKitGameConfig.ratePopupButtonsDelay)] = (0, 30),
        [nameof(ZarvoKitGameConfig.predefinedCarsForAdsCount)] = (0, 100),
        [nameof(ZarvoKitGameConfig.freeGemsWithoutAdsCount)] = (0, 1000),
        [nameof(ZarvoKitGameConfig.needShowPromo)] = (-1, 1),
        [nameof(ZarvoKitGameConfig.autoRevive)] = (0, 1000),
        [nameof(ZarvoKitGameConfig.botsSpeedMultTutor)] = (0.25, 3),
        [nameof(ZarvoKitGameConfig.botsSpeedMultMin)] = (0.25, 3),
        [nameof(ZarvoKitGameConfig.botsSpeedMultMax)] = (0.25, 3),
        [nameof(ZarvoKitGameConfig.botsSpeedMultMinLevel)] = (1, 10000),
        [nameof(ZarvoKitGameConfig.botsSpeedMultMaxLevel)] = (1, 10000),
        [nameof(ZarvoKitGameConfig.playerMaxSpeedMult)] = (0.5, 2),
        [nameof(ZarvoKitGameConfig.qualitySettings)] = (-3, 5),
        [nameof(ZarvoKitGameConfig.averageCoinsPerSession)] = (1, 10000),
        [nameof(ZarvoKitGameConfig.interstitialCards)] = (0, 1),
    };

    /// <summary>The range a plain number field accepts, or null for a text field.</summary>
    public static (double min, double max)? RangeOf(string field) => Ranges.TryGetValue(field, out var r) ? r : null;

    /// <summary>The defaults overridden by the file at <paramref name="path"/> (defaults alone when it is missing or unreadable).</summary>
    public static ZarvoKitGameConfig Load(string path)
    {
        var config = new ZarvoKitGameConfig();
        if (string.IsNullOrEmpty(path) || !File.Exists(path))
        {
            Log.Info($"Config: no {path}; using the built-in defaults.");
            return config;
        }
        var text = ReadLimited(path, out var problem);
        if (text == null)
        {
            Log.Warning($"Config {path}: {problem}; all defaults kept.");
            return config;
        }
        int applied = Apply(config, text, path);
        Log.Info($"Config: {applied} field(s) from {path}.");
        return config;
    }

    /// <summary>
    /// The text of a regular file of at most <see cref="MaxFileBytes"/>, or null with the reason. A pipe or a device
    /// is never opened (a pipe with no writer would hang the start, a device never ends).
    /// </summary>
    static string ReadLimited(string path, out string problem)
    {
        problem = null;
        if (!UnixFile.IsRegularFile(path)) { problem = "not a regular file"; return null; }
        try
        {
            using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.SequentialScan);
            if (f.CanSeek && f.Length > MaxFileBytes) { problem = $"larger than {MaxFileBytes / 1024} KB"; return null; }
            var buffer = new byte[MaxFileBytes + 1];
            int n = f.ReadAtLeast(buffer, buffer.Length, throwOnEndOfStream: false);
            if (n > MaxFileBytes) { problem = $"larger than {MaxFileBytes / 1024} KB"; return null; }
            var text = new UTF8Encoding(false, false).GetString(buffer, 0, n);
            return text.Length > 0 && text[0] == '\uFEFF' ? text[1..] : text;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"can't read the file ({e.GetType().Name})";
            return null;
        }
    }

    /// <summary>Writes a file's first warnings, then counts the rest into one line.</summary>
    sealed class Warnings(string source)
    {
        int count;

        public void Add(string message)
        {
            if (++count <= MaxWarnings) Log.Warning($"Config {source}: {message}");
        }

        public void Close()
        {
            if (count > MaxWarnings) Log.Warning($"Config {source}: {count - MaxWarnings} more warning(s) not shown.");
        }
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
            Log.Warning($"Config {source}: not JSON ({Where(e)}); all defaults kept.");
            return 0;
        }
        var warnings = new Warnings(source);
        try { return Apply(config, doc, warnings); }
        finally { warnings.Close(); }
    }

    static int Apply(ZarvoKitGameConfig config, JsonDocument doc, Warnings warnings)
    {
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                warnings.Add("not a JSON object; all defaults kept.");
                return 0;
            }
            var defaults = new ZarvoKitGameConfig();
            int applied = 0;
            foreach (var property in doc.RootElement.EnumerateObject())
            {
                if (!Fields.TryGetValue(property.Name, out var field))
                {
                    var near = Fields.Keys.FirstOrDefault(k => string.Equals(k, property.Name, StringComparison.OrdinalIgnoreCase));
                    // A name is shown only when it looks like one: the file may hold anything there.
                    var name = IsPlainName(property.Name) ? $"\"{property.Name}\"" : "with an unusual name";
                    warnings.Add(near != null
                        ? $"unknown field {name} ignored (did you mean \"{near}\"?)."
                        : $"unknown field {name} ignored.");
                    continue;
                }
                if (!TryConvert(field, property.Value, out var value, out var problem) || (problem = Validate(field.Name, value)) != null)
                {
                    warnings.Add($"field \"{field.Name}\" refused ({problem}); {DefaultText(field, defaults)} kept.");
                    field.SetValue(config, field.GetValue(defaults));
                    continue;
                }
                field.SetValue(config, value);
                applied++;
            }

            // The bot speed interpolation divides by (max level - min level).
            if (config.botsSpeedMultMaxLevel <= config.botsSpeedMultMinLevel)
            {
                warnings.Add($"fields \"botsSpeedMultMinLevel\" and \"botsSpeedMultMaxLevel\" refused (the max level must be above the min level); the defaults {defaults.botsSpeedMultMinLevel} and {defaults.botsSpeedMultMaxLevel} kept.");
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
            // A whole number too large for the field is out of its range, not of another kind.
            if (element.ValueKind == JsonValueKind.Number && element.TryGetDouble(out var d) && Math.Floor(d) == d)
                problem = Ranges.TryGetValue(field.Name, out var r) ? RangeText(r) : "too large";
            else problem = $"expected a whole number, got {Kind(element)}";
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
        if (Ranges.TryGetValue(name, out var range))
        {
            double v = value is int i ? i : (float)value;
            return v >= range.min && v <= range.max ? null : RangeText(range);
        }
        switch (name)
        {
            case nameof(ZarvoKitGameConfig.gameMode):
                return BalanceSettings.TryParseGameMode((string)value, out _, out var e1) ? null : $"not a game mode: {Short(e1)}";
            case nameof(ZarvoKitGameConfig.upgradeMilestones):
                return BalanceSettings.TryParseUpgradeMilestones((string)value, out _, out var e2) ? null : $"not upgrade milestones: {Short(e2)}";
            case nameof(ZarvoKitGameConfig.rankMilestones):
                return ValidateRankMilestones((string)value);
            case nameof(ZarvoKitGameConfig.skinsBalance):
                return IsJson((string)value, JsonValueKind.Array, out var e3) ? null : e3;
            case nameof(ZarvoKitGameConfig.dailyMissions):
                return Progression.DailyMissionsBalance.TryParse((string)value, out _, out var e7) ? null : Short(e7);
            case nameof(ZarvoKitGameConfig.localDate):
                return string.IsNullOrEmpty((string)value) || Clock.TryParse((string)value, out _, out _) ? null : "expected YYYY-MM-DD or YYYY-MM-DDTHH:MM:SS";
            case nameof(ZarvoKitGameConfig.lootBoxCommonBalance):
            case nameof(ZarvoKitGameConfig.lootBoxEpicBalance):
                if (!IsJson((string)value, JsonValueKind.Object, out var e5)) return e5;
                return Progression.LootBoxBalance.Validate((string)value, out var e6) ? null : $"not a loot box table: {Short(e6)}";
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
            error = $"not JSON: {Where(e)}";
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

    static string RangeText((double min, double max) r) =>
        string.Create(CultureInfo.InvariantCulture, $"must be from {r.min} to {r.max}");

    /// <summary>Where a parse failed, without the parser's message: that quotes the text it stumbled on.</summary>
    static string Where(JsonException e) => e.LineNumber is { } line
        ? $"line {line + 1}, column {(e.BytePositionInLine ?? 0) + 1}"
        : "it does not parse";

    /// <summary>
    /// A balance parser's reason without any quoted text of the file: the part before the first quote or line
    /// break, and the position when the reason came from the JSON reader.
    /// </summary>
    static string Short(string message)
    {
        if (string.IsNullOrEmpty(message)) return "";
        int cut = message.IndexOfAny(['\'', '"', '\r', '\n', '$']);
        var s = (cut >= 0 ? message[..cut] : message);
        int path = s.IndexOf(" Path:", StringComparison.Ordinal);
        if (path >= 0) s = s[..path];
        s = s.TrimEnd(' ', ':', '.', '|');
        if (s.Length > 120) s = s[..120];
        int at = message.IndexOf("LineNumber:", StringComparison.Ordinal);
        return at >= 0 ? $"{s} ({message[at..].Split('\n')[0].Trim()})" : s;
    }

    static bool IsPlainName(string name) =>
        name.Length is > 0 and <= 64 && name.All(c => c is (>= 'a' and <= 'z') or (>= 'A' and <= 'Z') or (>= '0' and <= '9') or '_' or '-' or '.');
}
