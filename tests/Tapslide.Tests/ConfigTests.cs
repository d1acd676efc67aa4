/*
 * Checks how GameConfigLoader turns a JSON file into a ZarvoKitGameConfig, and how ZarvoKit picks
 * that file up at init and on reload. The file tests share a path: create a KitTestEnvironment,
 * write the text to its config file, load it, then compare the fields and the warnings in
 * Log.Recent. The rule behind them is that a bad value costs only its own field, which keeps its
 * default, while an unreadable file costs all fields. Log and ZarvoKit are static, so the
 * environment must be created before anything is loaded or logged. The last tests cover what may
 * reach the log, and how much of it.
 */
using System.Text.Json;
using Tapslide.Core;
using Tapslide.Platform;
using Tapslide.Services;

namespace Tapslide.Tests;

public class ConfigTests
{
    [Fact]
    public void Defaults_are_the_designed_values()
    {
        // The expected values are written out as literals instead of being read from the class, so
        // changing a default also means changing this list.
        var c = new ZarvoKitGameConfig();
        Assert.Equal(0, c.control_type);
        Assert.Equal(1.5f, c.collectButtonDelay);
        Assert.Equal(2f, c.lootBoxCloseDelay);
        Assert.Equal(2, c.lootBoxSpawnRate);
        Assert.Equal(4f, c.ratePopupButtonsDelay);
        Assert.Equal(2, c.predefinedCarsForAdsCount);
        Assert.Equal(1, c.freeGemsWithoutAdsCount);
        Assert.Equal(-1, c.needShowPromo);
        Assert.Equal(2, c.autoRevive);
        Assert.Equal(1f, c.botsSpeedMultTutor);
        Assert.Equal(1f, c.botsSpeedMultMin);
        Assert.Equal(1f, c.botsSpeedMultMax);
        Assert.Equal(4, c.botsSpeedMultMinLevel);
        Assert.Equal(10, c.botsSpeedMultMaxLevel);
        Assert.Equal(1f, c.playerMaxSpeedMult);
        Assert.Equal(0, c.qualitySettings);
        Assert.Equal("1.0", c.balanceVersion);
        Assert.Equal("[5,5,5,5,5,5,5,5,5,5]", c.rankMilestones);
        Assert.Equal(30, c.averageCoinsPerSession);
    }

    [Fact]
    public void Default_balance_texts_carry_the_tables()
    {
        var c = new ZarvoKitGameConfig();
        // The parser's error is passed as the assertion message, so a broken default table reports
        // its own reason.
        Assert.True(BalanceSettings.TryParseGameMode(c.gameMode, out var mode, out var error), error);
        Assert.Equal(9, mode.chunkPacks.Count);
        Assert.Equal((21, -1, 17), (mode.chunkPacks[8].minLevel, mode.chunkPacks[8].maxLevel, mode.chunkPacks[8].chunksPerLevel));
        // GetRawText returns the JSON exactly as written, so this and the similar checks below
        // also fix the spacing: [1, 4, 0] would fail. Elements are read inside the using block
        // because they cannot be used after the document is disposed.
        using (var gm = JsonDocument.Parse(c.gameMode))
            Assert.Equal("[1,4,0]", gm.RootElement.GetProperty("firstFlowDailyMissions").GetRawText());

        using (var skins = JsonDocument.Parse(c.skinsBalance))
        {
            Assert.Equal(26, skins.RootElement.GetArrayLength());
            var first = skins.RootElement[0];
            Assert.Equal(16, first.GetProperty("skinType").GetInt32());
            Assert.True(skins.RootElement[25].GetProperty("isLocked").GetBoolean());
            Assert.Equal(22, skins.RootElement[25].GetProperty("skinType").GetInt32());
        }
        // The same text must also convert to SkinInfo objects, since reading it as a plain
        // document does not prove that the field names and types match.
        Assert.True(Json.TryFromJson<SkinInfo[]>(c.skinsBalance, out var infos, out _));
        Assert.Equal(3, infos.Count(i => i.videosCount == 3 && i.unlockRank >= 8));

        Assert.True(BalanceSettings.TryParseUpgradeMilestones(c.upgradeMilestones, out var ups, out _));
        Assert.Equal([0.3f, 0.5f, 1.5f, 2.0f, 2.5f], ups.Select(u => u.sessionCoinsPrice));
        // The default rank text is a list of plain numbers, which this parser turns down with
        // false. It takes a list of objects, as the override test below shows.
        Assert.False(BalanceSettings.TryParseRankMilestones(c.rankMilestones, out _, out _));

        using (var missions = JsonDocument.Parse(c.dailyMissions))
        {
            var root = missions.RootElement;
            Assert.Equal(6, root.GetProperty("missions").GetArrayLength());
            Assert.Equal("OUTRUN {0} OPPONENTS!", root.GetProperty("missions")[5].GetProperty("descriptionFormat").GetString());
            Assert.Equal(5.0, root.GetProperty("gemsPerEffort").GetDouble());
            Assert.Equal("[2,4,7]", root.GetProperty("missionEfforts").GetRawText());
            Assert.Equal(3, root.GetProperty("firstFlowMissions").GetArrayLength());
            Assert.Equal("MissionsBalance", root.GetProperty("name").GetString());
        }
        using (var common = JsonDocument.Parse(c.lootBoxCommonBalance))
        {
            Assert.Equal(5, common.RootElement.GetProperty("items").GetArrayLength());
            Assert.Equal("[18,21,25]", common.RootElement.GetProperty("wonIndexList").GetRawText());
            Assert.Equal("CommonLootBalance", common.RootElement.GetProperty("name").GetString());
        }
        using (var epic = JsonDocument.Parse(c.lootBoxEpicBalance))
        {
            Assert.Equal(3000, epic.RootElement.GetProperty("items")[2].GetProperty("count").GetInt32());
            Assert.Equal("Gem_01", epic.RootElement.GetProperty("items")[4].GetProperty("iconName").GetString());
            Assert.Equal("[21,32,43]", epic.RootElement.GetProperty("wonIndexList").GetRawText());
        }
    }

    [Fact]
    public void No_file_gives_the_defaults_without_a_warning()
    {
        using var env = new KitTestEnvironment();
        // Nothing has been written, so the path has no file. That is a normal start and must stay
        // silent, unlike a file that is present but broken.
        var c = GameConfigLoader.Load(env.ConfigFile);
        // Both configs are turned into text because they are separate objects; this compares their
        // serialised fields in one go.
        Assert.Equal(Json.ToJson(new ZarvoKitGameConfig()), Json.ToJson(c));
        Assert.DoesNotContain(Log.Recent, r => r.level >= LogLevel.Warning);
    }

    [Fact]
    public void Good_values_override_field_by_field()
    {
        using var env = new KitTestEnvironment();
        // The text mixes forms the loader must accept: a comment, a trailing comma, a number in
        // quotes for a float field, and raw JSON for fields that hold text. The last kind must be
        // stored so that the BalanceSettings parsers can read it back, which the checks below do.
        env.WriteConfig("""
        {
          // comments are allowed
          "control_type": 1,
          "autoRevive": 5,
          "collectButtonDelay": 2.25,
          "botsSpeedMultMax": "1.2",
          "balanceVersion": "2.0",
          "rankMilestones": [{"points": 4, "type": 4, "locationIndex": 1}],
          "gameMode": {"firstFlowLevels": 1, "chunkPacks": []},
        }
        """);
        var c = GameConfigLoader.Load(env.ConfigFile);
        Assert.Equal(1, c.control_type);
        Assert.Equal(5, c.autoRevive);
        Assert.Equal(2.25f, c.collectButtonDelay);
        Assert.Equal(1.2f, c.botsSpeedMultMax);
        Assert.Equal("2.0", c.balanceVersion);
        Assert.True(BalanceSettings.TryParseRankMilestones(c.rankMilestones, out var ranks, out _));
        Assert.Equal(4, ranks[0].points);
        Assert.True(BalanceSettings.TryParseGameMode(c.gameMode, out var mode, out _));
        Assert.Equal(1, mode.firstFlowLevels);
        Assert.Equal(2, c.lootBoxSpawnRate); // untouched
        Assert.DoesNotContain(Log.Recent, r => r.level >= LogLevel.Warning);
    }

    /// <summary>
    /// The last row is cut off after a valid autoRevive of 3. That value must not survive: a file
    /// that fails to parse is dropped whole, not applied up to the error.
    /// </summary>
    [Theory]
    [InlineData("this is not json")]
    [InlineData("")]
    [InlineData("{\"autoRevive\": 3")]
    public void A_file_that_is_not_json_keeps_all_defaults(string text)
    {
        using var env = new KitTestEnvironment();
        env.WriteConfig(text);
        var c = GameConfigLoader.Load(env.ConfigFile);
        Assert.Equal(Json.ToJson(new ZarvoKitGameConfig()), Json.ToJson(c));
        Assert.True(Log.Contains(LogLevel.Warning, env.ConfigFile));
        Assert.True(Log.Contains(LogLevel.Warning, "not JSON"));
    }

    [Fact]
    public void A_file_that_is_not_an_object_keeps_all_defaults()
    {
        using var env = new KitTestEnvironment();
        // An array is valid JSON, so it gets past the parser and must be refused by a separate
        // check with its own message.
        env.WriteConfig("[1, 2, 3]");
        var c = GameConfigLoader.Load(env.ConfigFile);
        Assert.Equal(2, c.autoRevive);
        Assert.True(Log.Contains(LogLevel.Warning, env.ConfigFile));
        Assert.True(Log.Contains(LogLevel.Warning, "not a JSON object"));
    }

    /// <summary>
    /// Each row gives a field, the raw JSON to write for it, and the default that must remain.
    /// Quotes inside the second string belong to the JSON, so "\"[]\"" writes a string and "[]" an
    /// array; an empty list is refused in both forms. Expected values must be boxed as the field's
    /// own type, since a boxed double 1.5 does not equal a boxed float 1.5f.
    /// </summary>
    public static TheoryData<string, string, object> BadValues => new()
    {
        { "autoRevive", "\"abc\"", 2 },
        { "autoRevive", "1.5", 2 },
        { "autoRevive", "true", 2 },
        { "autoRevive", "null", 2 },
        { "collectButtonDelay", "\"soon\"", 1.5f },
        { "collectButtonDelay", "-1", 1.5f },
        { "collectButtonDelay", "1e60", 1.5f },
        { "balanceVersion", "12", "1.0" },
        { "lootBoxSpawnRate", "0", 2 },
        { "lootBoxSpawnRate", "-4", 2 },
        { "control_type", "7", 0 },
        { "playerMaxSpeedMult", "0", 1f },
        { "averageCoinsPerSession", "0", 30 },
        { "rankMilestones", "\"[]\"", "[5,5,5,5,5,5,5,5,5,5]" },
        { "rankMilestones", "[]", "[5,5,5,5,5,5,5,5,5,5]" },
        { "rankMilestones", "[5,0,5]", "[5,5,5,5,5,5,5,5,5,5]" },
        { "rankMilestones", "[5,-3]", "[5,5,5,5,5,5,5,5,5,5]" },
        { "rankMilestones", "[{\"points\":0,\"type\":4}]", "[5,5,5,5,5,5,5,5,5,5]" },
        { "rankMilestones", "\"not json\"", "[5,5,5,5,5,5,5,5,5,5]" },
        { "rankMilestones", "42", "[5,5,5,5,5,5,5,5,5,5]" },
        { "upgradeMilestones", "[]", ZarvoKitGameConfig.DefaultUpgradeMilestonesText },
        { "gameMode", "\"{broken\"", ZarvoKitGameConfig.DefaultGameModeText },
        { "gameMode", "[1]", ZarvoKitGameConfig.DefaultGameModeText },
        { "dailyMissions", "[1]", ZarvoKitGameConfig.DefaultDailyMissionsText },
        { "skinsBalance", "{}", ZarvoKitGameConfig.DefaultSkinsBalanceText },
        { "lootBoxCommonBalance", "[1]", ZarvoKitGameConfig.DefaultLootBoxCommonBalanceText },
        { "lootBoxCommonBalance", "{\"items\":[],\"wonIndexList\":[18]}", ZarvoKitGameConfig.DefaultLootBoxCommonBalanceText },
        { "lootBoxEpicBalance", "{\"items\":[{\"type\":2,\"count\":1}]}", ZarvoKitGameConfig.DefaultLootBoxEpicBalanceText },
        { "lootBoxEpicBalance", "{\"items\":[{\"type\":1,\"count\":5}],\"wonIndexList\":[99999999]}", ZarvoKitGameConfig.DefaultLootBoxEpicBalanceText },
    };

    [Theory]
    [MemberData(nameof(BadValues))]
    public void A_bad_value_is_refused_with_a_warning_naming_file_and_field(string field, string json, object expected)
    {
        using var env = new KitTestEnvironment();
        // needShowPromo defaults to -1, so finding 1 afterwards proves that the loader went on
        // past the bad field.
        env.WriteConfig($"{{\"{field}\": {json}, \"needShowPromo\": 1}}");
        var c = GameConfigLoader.Load(env.ConfigFile);
        // The lookup is by exact public field name; a misspelt name in a row gives null here and
        // fails the test with an exception.
        Assert.Equal(expected, typeof(ZarvoKitGameConfig).GetField(field).GetValue(c));
        Assert.Equal(1, c.needShowPromo); // the good field beside it still applies
        Assert.Contains(Log.Recent, r => r.level == LogLevel.Warning
            && r.message.Contains(env.ConfigFile) && r.message.Contains($"\"{field}\"") && r.message.Contains("kept"));
    }

    [Fact]
    public void Unknown_fields_are_ignored_with_a_warning()
    {
        using var env = new KitTestEnvironment();
        // Names are matched by case, so AutoRevive is an unknown field: its 7 is not applied, and
        // the warning suggests the right spelling. The valid field after the two unknown ones must
        // still be read.
        env.WriteConfig("""{"fancyNewThing": 3, "AutoRevive": 7, "lootBoxSpawnRate": 3}""");
        var c = GameConfigLoader.Load(env.ConfigFile);
        Assert.Equal(3, c.lootBoxSpawnRate);
        Assert.Equal(2, c.autoRevive);
        Assert.True(Log.Contains(LogLevel.Warning, "unknown field \"fancyNewThing\""));
        Assert.True(Log.Contains(LogLevel.Warning, "did you mean \"autoRevive\""));
        Assert.True(Log.Contains(LogLevel.Warning, env.ConfigFile));
    }

    [Fact]
    public void Bot_speed_levels_must_keep_a_range()
    {
        using var env = new KitTestEnvironment();
        // 10 is a plausible level by itself, but it equals the default maximum of 10 and leaves no
        // span between the two. The minimum must stay below the maximum, so it falls back to 4.
        env.WriteConfig("""{"botsSpeedMultMinLevel": 10}""");
        var c = GameConfigLoader.Load(env.ConfigFile);
        Assert.Equal(4, c.botsSpeedMultMinLevel);
        Assert.Equal(10, c.botsSpeedMultMaxLevel);
        Assert.True(Log.Contains(LogLevel.Warning, "botsSpeedMultMinLevel"));
    }

    [Fact]
    public void The_kit_reads_the_configuration_file_at_init()
    {
        using var env = new KitTestEnvironment();
        Assert.NotNull(ZarvoKit.gameConfig); // never absent, even before init
        Assert.Equal(2, ZarvoKit.gameConfig.autoRevive);
        env.WriteConfig("""{"autoRevive": 4, "qualitySettings": 2}""");
        Assert.False(ZarvoKit.isInitialized);
        // The file has to be written before init, which is when it is read. The lookup passed to
        // BuildConfig returns null for any name, which leaves the built-in settings in force.
        ZarvoKit.init(ZarvoKitApp.BuildConfig(_ => null));
        Assert.True(ZarvoKit.isInitialized);
        Assert.Equal(1f, ZarvoKit.initializedProgress);
        Assert.Equal(4, ZarvoKit.gameConfig.autoRevive);
        Assert.Equal(2, ZarvoKit.gameConfig.qualitySettings);

        // A reload starts again from the defaults and not from the values in memory:
        // qualitySettings is missing from the new file, so it goes from 2 back to 0.
        env.WriteConfig("""{"autoRevive": 6}""");
        ZarvoKit.ReloadConfig();
        Assert.Equal(6, ZarvoKit.gameConfig.autoRevive);
        Assert.Equal(0, ZarvoKit.gameConfig.qualitySettings);
    }

    /// <summary>
    /// Values the loader takes must give a playable game: a bot speed that overflows the physics, a player speed that
    /// stalls every race, a delay too long to time, and the counts and levels that mean nothing below (or above)
    /// their range are refused with a warning naming the field and its range.
    /// </summary>
    [Theory]
    [InlineData("botsSpeedMultMin", "3e38")]
    [InlineData("botsSpeedMultMax", "3e38")]
    [InlineData("botsSpeedMultTutor", "0.001")]
    [InlineData("playerMaxSpeedMult", "1e-30")]
    [InlineData("playerMaxSpeedMult", "1000")]
    [InlineData("ratePopupButtonsDelay", "1e30")]
    [InlineData("collectButtonDelay", "100000")]
    [InlineData("autoRevive", "-5")]
    [InlineData("needShowPromo", "-9")]
    [InlineData("qualitySettings", "-100")]
    [InlineData("control_type", "99999999999")]
    [InlineData("lootBoxSpawnRate", "2000000000")]
    [InlineData("averageCoinsPerSession", "2000000000")]
    [InlineData("botsSpeedMultMaxLevel", "-1")]
    public void A_value_outside_its_range_is_refused_naming_the_range(string field, string json)
    {
        using var env = new KitTestEnvironment();
        env.WriteConfig($"{{\"{field}\": {json}}}");
        var c = GameConfigLoader.Load(env.ConfigFile);
        var info = typeof(ZarvoKitGameConfig).GetField(field);
        // The default comes from a fresh config object, so the rows need no expected value and
        // follow any change of default.
        Assert.Equal(info.GetValue(new ZarvoKitGameConfig()), info.GetValue(c));
        // RangeOf returns null for a field without a range, and Value would then throw, so a row
        // may only name a field that has one.
        var (min, max) = GameConfigLoader.RangeOf(field).Value;
        // Formatted with the invariant culture, because the warning must show a decimal point
        // whatever the machine's language. Note that 99999999999 does not even fit an int, yet it
        // must give this same range message.
        var range = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"from {min} to {max}");
        Assert.Contains(Log.Recent, r => r.level == LogLevel.Warning && r.message.Contains($"\"{field}\"") && r.message.Contains(range));
    }

    /// <summary>Every field's default lies inside its own range, and the range edges are taken.</summary>
    [Fact]
    public void The_defaults_and_the_range_edges_are_accepted()
    {
        using var env = new KitTestEnvironment();
        var defaults = new ZarvoKitGameConfig();
        foreach (var f in typeof(ZarvoKitGameConfig).GetFields())
        {
            if (GameConfigLoader.RangeOf(f.Name) is not { } r) continue;
            var d = Convert.ToDouble(f.GetValue(defaults));
            Assert.InRange(d, r.min, r.max);
            // Both ends are inclusive: a file holding exactly the minimum or the maximum must load
            // with that value. Each edge is written alone, which is why the two level fields are
            // left out: an edge for one could clash with the other's default.
            foreach (var edge in new[] { r.min, r.max })
            {
                if (f.Name.StartsWith("botsSpeedMult") && f.Name.EndsWith("Level")) continue; // kept in order, below
                env.WriteConfig(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{{\"{f.Name}\": {edge}}}"));
                var c = GameConfigLoader.Load(env.ConfigFile);
                // Five decimals, because a float field widened to double is slightly off: 0.1f
                // becomes about 0.1000000015.
                Assert.Equal(edge, Convert.ToDouble(f.GetValue(c)), 5);
            }
        }
        // Checked once after the loop, so a warning from any of the loads counts, not just from
        // the last one.
        Assert.DoesNotContain(Log.Recent, r => r.level >= LogLevel.Warning);
    }

    /// <summary>A parse error says where, never what: the text of the file (a key pasted in by mistake) stays out of the log.</summary>
    [Theory]
    [InlineData("{\"analyticsGameSecret\": tok9secretGGGG7777}", "tok9secretGGGG7777")]
    [InlineData("{\"autoRevive\": 3,\n \"x\": s3cr3tVALUE}", "s3cr3tVALUE")]
    [InlineData("{\"gameMode\": \"{\\\"firstFlowLevels\\\": hiddenWORD}\"}", "hiddenWORD")]
    [InlineData("{\"dailyMissions\": \"[unquotedPASS\"}", "unquotedPASS")]
    public void A_parse_error_never_quotes_the_file(string text, string secret)
    {
        using var env = new KitTestEnvironment();
        // The first two rows break the file's own JSON. The other two are valid files whose string
        // value holds broken JSON, so the error comes from the second parse of that inner text and
        // must be just as discreet.
        env.WriteConfig(text);
        GameConfigLoader.Load(env.ConfigFile);
        // Without this check a loader that logged nothing would pass, since the loop below would
        // have no messages to look at.
        Assert.Contains(Log.Recent, r => r.level == LogLevel.Warning);
        foreach (var (_, message) in Log.Recent)
        {
            // Four characters are enough to catch a message that quotes only the start of the
            // text.
            Assert.DoesNotContain(secret[..4], message);
            // System.Text.Json names the offending character in quotes in its own error messages,
            // so passing such a message straight through would fail here.
            Assert.DoesNotContain($"'{secret[0]}'", message);
        }
    }

    /// <summary>Only a regular file of at most 1 MB is read: a pipe would hang the start, a device never ends.</summary>
    [Theory]
    [InlineData("fifo")]
    [InlineData("/dev/zero")]
    [InlineData("large")]
    public async Task Only_a_regular_file_of_limited_size_is_read(string kind)
    {
        using var env = new KitTestEnvironment();
        // Neither mkfifo nor WriteAllText creates missing folders, so the parent has to exist
        // first.
        Directory.CreateDirectory(Path.GetDirectoryName(env.ConfigFile));
        var path = env.ConfigFile;
        switch (kind)
        {
            case "fifo":
                // Opening a pipe for reading blocks until something opens it for writing, and
                // nothing here does. mkfifo is a Unix command, so this row needs such a system.
                using (var mk = System.Diagnostics.Process.Start("mkfifo", [path])) mk.WaitForExit();
                break;
            case "/dev/zero": path = "/dev/zero"; break;
            // Spaces are legal between JSON tokens, so this file is valid and only its size can
            // get it refused: the padding alone equals the limit, and the rest takes it over. If
            // it were read, autoRevive would be 5 and not 2.
            case "large": File.WriteAllText(path, "{\"autoRevive\": 5," + new string(' ', GameConfigLoader.MaxFileBytes) + "}"); break;
        }
        // Loading runs on another thread so that a hang ends in a failed test after 20 seconds
        // instead of blocking the whole run.
        var load = Task.Run(() => GameConfigLoader.Load(path));
        Assert.True(await Task.WhenAny(load, Task.Delay(TimeSpan.FromSeconds(20))) == load, "loading the configuration hung");
        // The task has finished by now; awaiting it hands over the config and rethrows any
        // exception from the load.
        Assert.Equal(2, (await load).autoRevive);
        Assert.Contains(Log.Recent, r => r.level == LogLevel.Warning && r.message.Contains(path) && r.message.Contains("kept"));
    }

    [Fact]
    public void Repeated_warnings_are_summarised()
    {
        using var env = new KitTestEnvironment();
        var text = new System.Text.StringBuilder("{");
        // Each pass adds two entries that deserve a warning, an unknown field and a bad value, so
        // 20000 passes give 40000. The repeated autoRevive key counts every time it appears.
        for (int i = 0; i < 20000; i++) text.Append($"\"unknown{i}\": 1, \"autoRevive\": \"x\",");
        text.Append("\"lootBoxSpawnRate\": 3}");
        env.WriteConfig(text.ToString());
        var c = GameConfigLoader.Load(env.ConfigFile);
        // The valid field comes last, after far more than MaxWarnings bad entries. The cap limits
        // what is logged, not how much of the file is read.
        Assert.Equal(3, c.lootBoxSpawnRate);
        var warnings = Log.Recent.Where(r => r.level == LogLevel.Warning).Select(r => r.message).ToList();
        // The extra message is the summary. It comes last and counts only the warnings held back,
        // hence 40000 less MaxWarnings.
        Assert.Equal(GameConfigLoader.MaxWarnings + 1, warnings.Count);
        Assert.Contains($"{40000 - GameConfigLoader.MaxWarnings} more warning(s)", warnings[^1]);
    }

    /// <summary>The kit's keys stay settings with defaults, and none of them ever reaches the log, whoever writes it.</summary>
    [Fact]
    public void The_kit_keys_never_reach_the_log()
    {
        using var env = new KitTestEnvironment();
        // Opens a log file in the test folder, so that the text on disk can be checked as well as
        // the messages kept in memory.
        Log.OpenFile(env.Folder);
        try
        {
            var keys = ZarvoKitApp.BuildConfig(_ => null);
            Assert.Equal(ZarvoKitApp.DefaultAnalyticsGameSecret, keys.analyticsGameSecret);
            ZarvoKit.init(keys);
            // The keys are put into ordinary messages by the caller, so the masking has to happen
            // inside Log itself and cannot depend on who writes. Both a warning and an info line
            // are tried.
            Log.Warning($"something went wrong with {ZarvoKitApp.DefaultAnalyticsGameSecret} and {ZarvoKitApp.DefaultAnalyticsGameKey}");
            Log.Info("app " + ZarvoKitApp.DefaultAppKey + ", attribution " + ZarvoKitApp.DefaultAttributionApiKey);
        }
        finally { Log.CloseFile(); }
        // Read only after CloseFile has run in the finally block, which also stops later tests
        // from writing into this folder.
        var file = File.ReadAllText(Path.Combine(env.Folder, "tapslide.log"));
        // Shows that the line was written with the key replaced. Without it, the checks below
        // would also pass on a log that had dropped the message altogether.
        Assert.Contains("something went wrong with [hidden]", file);
        foreach (var key in new[] { ZarvoKitApp.DefaultAnalyticsGameSecret, ZarvoKitApp.DefaultAnalyticsGameKey, ZarvoKitApp.DefaultAppKey, ZarvoKitApp.DefaultAttributionApiKey })
        {
            Assert.DoesNotContain(key, file);
            Assert.DoesNotContain(Log.Recent, r => r.message.Contains(key));
        }
    }
}
