/*
 * Tests the balance rules and the default content they run on: choosing a chunk pack for a level,
 * pricing upgrades, drawing weighted road sequences, looking up ranks, and merging configuration
 * texts into an existing balance. Most tests start from a new DefaultBalance and compare
 * references to show whether an object was kept or replaced, or JSON snapshots where it could have
 * been changed in place. Recent log messages are shared by the process, so a test that looks for a
 * warning clears them first. The last group checks that the default content agrees with itself and
 * with the configuration defaults.
 */
using Tapslide.Content;
using Tapslide.Core;
using Tapslide.Garage;
using Tapslide.Platform;
using Tapslide.Road;
using Tapslide.World;

namespace Tapslide.Tests;

public class BalanceTests
{
    /// <summary>A generator whose NextDouble returns scripted values and counts its draws.</summary>
    sealed class ScriptedRandom(params double[] values) : Random
    {
        /// <summary>
        /// Position in the script, shared by both kinds of draw. Past the end the last value
        /// repeats, so a single value serves for many draws; an empty script would fail on the
        /// first one.
        /// </summary>
        int next;
        /// <summary>
        /// Lets a test prove how much of the random stream a call used up, which matters because
        /// one extra draw shifts the results that follow.
        /// </summary>
        public int Draws;
        public override double NextDouble() { Draws++; return values[Math.Min(next++, values.Length - 1)]; }
        /// <summary>
        /// Scales the scripted fraction: 0.5 with a maximum of 4 gives 2. It reads the raw value
        /// instead of calling NextDouble, so that one call counts as one draw.
        /// </summary>
        public override int Next(int maxValue) { Draws++; return (int)(NextDoubleRaw() * maxValue); }
        double NextDoubleRaw() => values[Math.Min(next++, values.Length - 1)];
    }

    /// <summary>
    /// Fills only the middle chunks, each entry a sequence with a single name, which is why the
    /// tests read element 0. The order of the arguments is kept and matters for zero weights.
    /// </summary>
    static ChunkPack PackWith(params (float weight, string name)[] entries)
    {
        var p = new ChunkPack();
        foreach (var (w, n) in entries) p.middleChunks.Add(new ChunkSequence(w, n));
        return p;
    }

    // ---- GetCurrentPack ----

    [Fact]
    public void GetCurrentPack_follows_the_default_level_ranges()
    {
        var b = DefaultBalance.Create();
        var fifth = b.GetCurrentPack(5);
        Assert.Same(b.oneTapMode.chunkPacks[4], fifth);
        Assert.Equal(5, fifth.minLevel);
        Assert.Equal(5, fifth.maxLevel);
        Assert.Equal(8, fifth.chunksPerLevel);

        // Level 37 lies far beyond the last pack's minimum of 21; its negative maximum leaves the
        // range open, so 100000 finds it too.
        var last = b.GetCurrentPack(37);
        Assert.Same(b.oneTapMode.chunkPacks[^1], last);
        Assert.Equal(21, last.minLevel);
        Assert.True(last.maxLevel < 0);
        Assert.Same(last, b.GetCurrentPack(100000));

        // Levels start at 1, and a level below the first range gives null, not the first pack.
        Assert.Null(b.GetCurrentPack(0));
        Assert.Null(b.GetCurrentPack(-3));
        // Both ends of a range are inclusive: one pack serves 6 and 10, and 11 moves on to the
        // next.
        Assert.Same(b.oneTapMode.chunkPacks[5], b.GetCurrentPack(6));
        Assert.Same(b.oneTapMode.chunkPacks[5], b.GetCurrentPack(10));
        Assert.Same(b.oneTapMode.chunkPacks[6], b.GetCurrentPack(11));
        // Looks for gaps between the default ranges, up to well inside the open one.
        for (int level = 1; level <= 60; level++) Assert.NotNull(b.GetCurrentPack(level));
    }

    [Fact]
    public void GetCurrentPack_earlier_pack_wins_and_negative_max_is_unbounded()
    {
        var b = new BalanceSettings();
        // The two ranges overlap from 3 to 10. Level 3 fits both and goes to the pack listed
        // first, although the other starts lower; level 1 fits only the second.
        var open = new ChunkPack { minLevel = 3, maxLevel = -5 };
        var closed = new ChunkPack { minLevel = 1, maxLevel = 10 };
        b.oneTapMode.chunkPacks.AddRange([open, closed]);
        Assert.Same(closed, b.GetCurrentPack(1));
        Assert.Same(open, b.GetCurrentPack(3));
        Assert.Same(open, b.GetCurrentPack(50));
        Assert.Null(b.GetCurrentPack(0));
        Assert.Null(new BalanceSettings().GetCurrentPack(1));
    }

    // ---- GetUpgradeMultiplierCost ----

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 9)]
    [InlineData(3, 27)]
    [InlineData(4, 60)]
    [InlineData(5, 75)]
    [InlineData(6, 270)]
    [InlineData(8, 480)]
    [InlineData(10, 750)]
    [InlineData(12, 900)]
    public void GetUpgradeMultiplierCost_with_the_default_milestones(int level, int cost)
    {
        // The cost is milestone price * average coins * level, with an average of 30 here. Levels
        // 1 to 3 use 0.3, so level 3 costs 0.3 * 30 * 3 = 27; level 4 moves to 0.5 and costs 60.
        // The jump from 75 to 270 between levels 5 and 6 is the change from 0.5 to 1.5.
        Assert.Equal(cost, DefaultBalance.Create().GetUpgradeMultiplierCost(level));
    }

    [Fact]
    public void GetUpgradeMultiplierCost_prices_by_the_first_entry_when_none_qualifies()
    {
        // The milestones begin at levels 5 and 9. Level 3 reaches neither and borrows the first
        // price, 2; level 9 already counts as reaching the second. Level 0 is free because the
        // level is a factor.
        var b = new BalanceSettings { averageCoinsPerSession = 10, upgradeMilestones = [new(2f, 5), new(7f, 9)] };
        Assert.Equal(2 * 10 * 3, b.GetUpgradeMultiplierCost(3));
        Assert.Equal(0, b.GetUpgradeMultiplierCost(0));
        Assert.Equal(7 * 10 * 9, b.GetUpgradeMultiplierCost(9));
    }

    [Fact]
    public void GetUpgradeMultiplierCost_without_milestones_is_zero_with_an_error()
    {
        Log.ClearRecent();
        var b = new BalanceSettings { averageCoinsPerSession = 30 };
        // Missing milestones must not throw: the caller gets a price of 0 and the log gets the
        // error.
        Assert.Equal(0, b.GetUpgradeMultiplierCost(4));
        Assert.True(Log.Contains(LogLevel.Error, "no upgrade milestones"));
    }

    // ---- getRandomMiddleSequence ----

    [Fact]
    public void getRandomMiddleSequence_is_deterministic_for_a_seed()
    {
        var pack = PackWith((1f, "A"), (2f, "B"), (0.5f, "C"));
        var r1 = new Random(42);
        var r2 = new Random(42);
        // Assert.Same also requires the pack to hand out its own sequence objects, not copies.
        for (int i = 0; i < 200; i++)
            Assert.Same(pack.getRandomMiddleSequence(r1), pack.getRandomMiddleSequence(r2));
    }

    [Fact]
    public void getRandomMiddleSequence_draws_exactly_one_value_per_call()
    {
        var pack = PackWith((1f, "A"), (3f, "B"));
        // Two generators with one seed stay in step only if the call takes a single value; the
        // comparison of their next values shows a surplus or a missing draw.
        var used = new Random(7);
        var reference = new Random(7);
        pack.getRandomMiddleSequence(used);
        reference.NextDouble();
        Assert.Equal(reference.NextDouble(), used.NextDouble());

        // A pack whose weights add up to zero has nothing to choose by, yet it still has to use up
        // its draw.
        var scripted = new ScriptedRandom(0.5);
        PackWith((0f, "Z")).getRandomMiddleSequence(scripted);
        Assert.Equal(1, scripted.Draws);
    }

    [Fact]
    public void getRandomMiddleSequence_chooses_by_weight()
    {
        var pack = PackWith((3f, "A"), (1f, "B"));
        var r = new Random(1234);
        int a = 0;
        const int n = 8000;
        for (int i = 0; i < n; i++) if (pack.getRandomMiddleSequence(r)[0] == "A") a++;
        // Weights 3 and 1 give A a share of 0.75. The seed is fixed, so the result repeats from
        // run to run, and the margin of 0.03 only allows for ordinary scatter.
        Assert.InRange(a / (double)n, 0.72, 0.78);

        Assert.Equal("A", pack.getRandomMiddleSequence(new ScriptedRandom(0.0))[0]);
        // The draw is scaled by the total weight of 4: 0.74 becomes 2.96, inside A's first 3,
        // while 0.76 becomes 3.04 and falls to B.
        Assert.Equal("A", pack.getRandomMiddleSequence(new ScriptedRandom(0.74))[0]);
        Assert.Equal("B", pack.getRandomMiddleSequence(new ScriptedRandom(0.76))[0]);
        // A draw just under 1 must still land on the last entry and not run off the end of the
        // list.
        Assert.Equal("B", pack.getRandomMiddleSequence(new ScriptedRandom(0.9999999))[0]);
    }

    [Fact]
    public void getRandomMiddleSequence_edge_cases()
    {
        // One entry: chosen for any weight, still one draw.
        foreach (var w in new[] { 0f, 0.001f, 1f, 50f })
        {
            var only = PackWith((w, "Only"));
            var r = new ScriptedRandom(0.3);
            Assert.Equal("Only", only.getRandomMiddleSequence(r)[0]);
            Assert.Equal(1, r.Draws);
        }
        // No entries: none, and no draw.
        var empty = new ChunkPack();
        var r0 = new ScriptedRandom(0.3);
        Assert.Null(empty.getRandomMiddleSequence(r0));
        Assert.Equal(0, r0.Draws);
        // A null list is treated like an empty one.
        Assert.Null(new ChunkPack { middleChunks = null }.getRandomMiddleSequence(r0));

        // A zero-weight entry after the first is never chosen.
        var withZero = PackWith((1f, "A"), (0f, "Zero"), (1f, "C"));
        var rnd = new Random(5);
        for (int i = 0; i < 2000; i++) Assert.NotEqual("Zero", withZero.getRandomMiddleSequence(rnd)[0]);

        // A zero-weight first entry is chosen only on a draw of exactly 0.
        var zeroFirst = PackWith((0f, "Zero"), (1f, "B"));
        // With a draw of 0 the first entry is reached before its weight is looked at as a share;
        // 0.01 is already past its zero width.
        Assert.Equal("Zero", zeroFirst.getRandomMiddleSequence(new ScriptedRandom(0.0))[0]);
        Assert.Equal("B", zeroFirst.getRandomMiddleSequence(new ScriptedRandom(0.01))[0]);

        // All weights zero: the first entry.
        var allZero = PackWith((0f, "First"), (0f, "Second"));
        // Scaling 0.8 by a total of 0 gives 0, the same case as a draw of exactly 0.
        Assert.Equal("First", allZero.getRandomMiddleSequence(new ScriptedRandom(0.8))[0]);
    }

    // ---- GetCurrentInfo ----

    [Fact]
    public void GetCurrentInfo_caps_at_the_last_milestone()
    {
        var b = DefaultBalance.Create();
        b.rankMilestones[^1].points = 99;
        // Ranks count from 1 and the list from 0, so rank 3 reads index 2. Ranks past the end stay
        // on the last entry, and rank 0 falls back to the first.
        Assert.Same(b.rankMilestones[0], b.GetCurrentInfo(1));
        Assert.Same(b.rankMilestones[2], b.GetCurrentInfo(3));
        Assert.Same(b.rankMilestones[^1], b.GetCurrentInfo(b.rankMilestones.Count));
        Assert.Same(b.rankMilestones[^1], b.GetCurrentInfo(500));
        Assert.Same(b.rankMilestones[0], b.GetCurrentInfo(0));

        // The rank source is a static delegate read by the overload without arguments. It is put
        // back in the finally block, since a failed assertion would otherwise leave rank 4 in
        // place for other tests.
        var previous = BalanceSettings.PlayerRank;
        try
        {
            BalanceSettings.PlayerRank = () => 4;
            Assert.Same(b.rankMilestones[3], b.GetCurrentInfo());
        }
        finally { BalanceSettings.PlayerRank = previous; }
    }

    // ---- UpdateBalance ----

    [Fact]
    public void UpdateBalance_with_the_default_configuration()
    {
        Log.ClearRecent();
        var b = DefaultBalance.Create();
        var ranks = b.rankMilestones;
        // Kept to show that the update writes numbers into the existing packs: the road templates
        // do not come from the configuration text and must outlive it.
        var templates = b.oneTapMode.chunkPacks[5].middleChunks;
        b.UpdateBalance(new ZarvoKitGameConfig());

        Assert.Equal(2, b.oneTapMode.firstFlowLevels);
        Assert.Equal(26.5f, b.oneTapMode.startSpeed);
        Assert.Same(templates, b.oneTapMode.chunkPacks[5].middleChunks);
        Assert.Equal(9, b.oneTapMode.chunkPacks.Count);
        // The default skins text has the older shape: categories without skins.
        Assert.Equal(26, b.skinCategories.Length);
        Assert.All(b.skinCategories, c => Assert.Empty(c.skins));
        Assert.True(Log.Contains(LogLevel.Warning, "without skins"));
        // The default rank text is ten bare numbers: it does not parse, the milestones stay.
        Assert.Same(ranks, b.rankMilestones);
        Assert.True(Log.Contains(LogLevel.Warning, "rankMilestones"));
        Assert.Equal(30, b.averageCoinsPerSession);
        // The price of level 4 is the same as before the update, so the configured milestones and
        // average match the built-in ones.
        Assert.Equal(60, b.GetUpgradeMultiplierCost(4));
    }

    [Fact]
    public void UpdateBalance_copies_pack_numbers_by_position_and_keeps_templates()
    {
        var b = DefaultBalance.Create();
        // The game mode text describes one pack while the balance has nine, and it leaves out
        // several fields on purpose.
        var config = new ZarvoKitGameConfig
        {
            gameMode = """{"firstFlowLevels":3,"startSpeed":30.0,"chunkPacks":[{"minLevel":1,"maxLevel":2,"chunksPerLevel":9,"coisProbability":0.7,"allowedDifficulties":[2]}]}""",
            rankMilestones = """[{"points":3,"type":4,"locationIndex":2},{"points":7,"type":5}]""",
            upgradeMilestones = """[{"sessionCoinsPrice":1.0,"minLevel":0}]""",
            averageCoinsPerSession = 40,
        };
        // These are read before the update, because the packs are changed in place and the old
        // values could not be recovered afterwards.
        var startChunks = b.oneTapMode.chunkPacks[0].startChunks;
        var second = b.oneTapMode.chunkPacks[1];
        int secondChunks = second.chunksPerLevel;
        Log.ClearRecent();
        b.UpdateBalance(config);

        Assert.Equal(3, b.oneTapMode.firstFlowLevels);
        Assert.Equal(30f, b.oneTapMode.startSpeed);
        Assert.Equal(0f, b.oneTapMode.turnHorsepower); // absent from the text: the parsed record's 0 is copied
        var first = b.oneTapMode.chunkPacks[0];
        Assert.Equal(9, first.chunksPerLevel);
        Assert.Equal(2, first.maxLevel);
        Assert.Equal(0.7f, first.coisProbability);
        // Difficulties travel as numbers in the text; 2 reads back as Hard.
        Assert.Equal([GroupDifficulty.Hard], first.allowedDifficulties);
        Assert.Same(startChunks, first.startChunks);
        // Packs are matched by position, so the single configured pack touches index 0 only. The
        // other eight keep their numbers and the difference in count is logged.
        Assert.Equal(secondChunks, b.oneTapMode.chunkPacks[1].chunksPerLevel);
        Assert.Equal(9, b.oneTapMode.chunkPacks.Count);
        Assert.True(Log.Contains(LogLevel.Warning, "chunk packs"));

        Assert.Equal(2, b.rankMilestones.Count);
        // Type 4 in the text is NewWorld.
        Assert.Equal(RankUnlockType.NewWorld, b.rankMilestones[0].type);
        Assert.Equal(2, b.rankMilestones[0].locationIndex);
        // The new milestone costs 1.0 from level 0 on, so level 5 costs 1 * 40 * 5 = 200: price
        // and average both came from the configuration.
        Assert.Equal(40 * 5, b.GetUpgradeMultiplierCost(5));
    }

    /// <summary>
    /// The rows cover empty text, broken JSON, the wrong root type, a JSON null, and a text that
    /// parses but asks for zero chunks per level. The last one shows that values are checked as
    /// well as syntax.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("[1,2,3]")]
    [InlineData("null")]
    [InlineData("""{"chunkPacks":[{"chunksPerLevel":0}]}""")]
    public void UpdateBalance_with_a_bad_game_mode_keeps_it_and_warns(string text)
    {
        var b = DefaultBalance.Create();
        // A snapshot of the text, not a reference: a mode that was half overwritten in place would
        // still be the same object.
        var before = Json.ToJson(b.oneTapMode);
        Log.ClearRecent();
        b.UpdateBalance(new ZarvoKitGameConfig { gameMode = text, rankMilestones = """[{"points":4}]""" });
        Assert.Equal(before, Json.ToJson(b.oneTapMode));
        Assert.True(Log.Contains(LogLevel.Warning, "gameMode"));
        // The remaining steps still ran.
        Assert.Single(b.rankMilestones);
    }

    /// <summary>
    /// An empty list and a null entry are refused as well as broken text, and points must be above
    /// zero.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{oops")]
    [InlineData("[]")]
    [InlineData("[null]")]
    [InlineData("""[{"points":0}]""")]
    [InlineData("""[{"points":-2}]""")]
    [InlineData("[5,5,5]")]
    public void UpdateBalance_with_bad_rank_milestones_keeps_them_and_warns(string text)
    {
        var b = DefaultBalance.Create();
        var ranks = b.rankMilestones;
        Log.ClearRecent();
        b.UpdateBalance(new ZarvoKitGameConfig { rankMilestones = text });
        Assert.Same(ranks, b.rankMilestones);
        Assert.True(Log.Contains(LogLevel.Warning, "rankMilestones"));
    }

    /// <summary>
    /// The third row is a valid object where a list is expected; the fourth has a valid shape but a
    /// negative price.
    /// </summary>
    [Theory]
    [InlineData("", "upgradeMilestones")]
    [InlineData("[]", "upgradeMilestones")]
    [InlineData("""{"sessionCoinsPrice":1}""", "upgradeMilestones")]
    [InlineData("""[{"sessionCoinsPrice":-1,"minLevel":0}]""", "upgradeMilestones")]
    public void UpdateBalance_with_bad_upgrade_milestones_keeps_them_and_warns(string text, string field)
    {
        var b = DefaultBalance.Create();
        var milestones = b.upgradeMilestones;
        Log.ClearRecent();
        b.UpdateBalance(new ZarvoKitGameConfig { upgradeMilestones = text });
        Assert.Same(milestones, b.upgradeMilestones);
        Assert.True(Log.Contains(LogLevel.Warning, field));
    }

    [Fact]
    public void UpdateBalance_with_bad_skins_keeps_them_and_warns()
    {
        var b = DefaultBalance.Create();
        var categories = b.skinCategories;
        Log.ClearRecent();
        b.UpdateBalance(new ZarvoKitGameConfig { skinsBalance = "{\"x\":1}" });
        Assert.Same(categories, b.skinCategories);
        Assert.True(Log.Contains(LogLevel.Warning, "skinsBalance"));

        // The same balance then accepts a good text, so an earlier refusal does not block later
        // updates. Unlock type 1 reads as Ads and skin 18 as CITY_5.
        b.UpdateBalance(new ZarvoKitGameConfig { skinsBalance = """[{"unlockType":1,"price":0,"adsCount":[2],"skins":[18]}]""" });
        Assert.Single(b.skinCategories);
        Assert.Equal(SkinCategoryUnlockType.Ads, b.skinCategories[0].unlockType);
        Assert.Equal([SkinType.CITY_5], b.skinCategories[0].skins);
    }

    [Fact]
    public void UpdateBalance_does_nothing_with_UseLocalBalance()
    {
        var b = DefaultBalance.Create();
        b.UseLocalBalance = true;
        // The whole balance is compared, because the flag has to stop all the steps, the plain
        // average as well as the parsed texts.
        var before = Json.ToJson(b);
        b.UpdateBalance(new ZarvoKitGameConfig { averageCoinsPerSession = 99, gameMode = """{"firstFlowLevels":9}""" });
        Assert.Equal(before, Json.ToJson(b));
    }

    [Fact]
    public void A_game_mode_text_written_from_the_balance_reads_back()
    {
        var b = DefaultBalance.Create();
        var text = Json.ToJson(b.oneTapMode);
        var before = Json.ToJson(b.oneTapMode);
        // Feeds the mode its own serialised form. A field that was written but not read, or read
        // but not copied, would show up as a difference.
        b.UpdateBalance(new ZarvoKitGameConfig { gameMode = text });
        Assert.Equal(before, Json.ToJson(b.oneTapMode));
    }

    // ---- the default balance content ----

    [Fact]
    public void Default_balance_numbers_equal_the_configuration_defaults()
    {
        var config = new ZarvoKitGameConfig();
        // The default numbers exist twice, in DefaultBalance and in the text inside
        // ZarvoKitGameConfig. This test ties them together, so a change to one needs the same
        // change to the other.
        Assert.True(BalanceSettings.TryParseGameMode(config.gameMode, out var mode, out _));
        var b = DefaultBalance.Create();
        var m = b.oneTapMode;
        Assert.Equal(mode.firstFlowLevels, m.firstFlowLevels);
        Assert.Equal(mode.tutorialEasyLevels, m.tutorialEasyLevels);
        Assert.Equal(mode.turnHorsepower, m.turnHorsepower);
        Assert.Equal(mode.stabilizedHorsepower, m.stabilizedHorsepower);
        Assert.Equal(mode.maxSpeed, m.maxSpeed);
        Assert.Equal(mode.startSpeed, m.startSpeed);
        Assert.Equal(mode.stibilizedTireGrip, m.stibilizedTireGrip);
        Assert.Equal(mode.turnTireGrip, m.turnTireGrip);
        Assert.Equal(mode.minLevelForAdUpgrade, m.minLevelForAdUpgrade);
        Assert.Equal(mode.adUpgradeButtonProbability, m.adUpgradeButtonProbability);
        // Checked before the loop, which indexes both lists by the built-in count and would miss
        // surplus configured packs.
        Assert.Equal(mode.chunkPacks.Count, m.chunkPacks.Count);
        for (int i = 0; i < m.chunkPacks.Count; i++)
        {
            var e = mode.chunkPacks[i];
            var a = m.chunkPacks[i];
            // Tuples compare by value, and a failure prints all three numbers at once.
            Assert.Equal((e.minLevel, e.maxLevel, e.chunksPerLevel), (a.minLevel, a.maxLevel, a.chunksPerLevel));
            Assert.Equal((e.decorProbability, e.coisProbability, e.pointGateProbability, e.obstaclesProbability, e.chunksToSkipAfterGate),
                (a.decorProbability, a.coisProbability, a.pointGateProbability, a.obstaclesProbability, a.chunksToSkipAfterGate));
            Assert.Equal(e.allowedDifficulties, a.allowedDifficulties);
        }
        Assert.True(BalanceSettings.TryParseUpgradeMilestones(config.upgradeMilestones, out var ups, out _));
        // Projected to tuples so that the comparison rests on the numbers and not on how the
        // milestone type defines equality.
        Assert.Equal(ups.Select(u => (u.sessionCoinsPrice, u.minLevel)), b.upgradeMilestones.Select(u => (u.sessionCoinsPrice, u.minLevel)));
        Assert.Equal(config.averageCoinsPerSession, b.averageCoinsPerSession);
        // Ten ranks of 5 points, as the configuration's "[5,5,5,5,5,5,5,5,5,5]".
        Assert.Equal(Enumerable.Repeat(5, 10), b.rankMilestones.Select(r => r.points));
    }

    [Fact]
    public void Default_chunk_packs_use_known_templates_and_every_width_has_a_way_on()
    {
        var b = DefaultBalance.Create();
        foreach (var pack in b.oneTapMode.chunkPacks)
        {
            Assert.NotEmpty(pack.startChunks);
            Assert.NotEmpty(pack.middleChunks);
            Assert.Equal(ChunkNames.Start, pack.startChunks[0]);
            // A name without an entry in Sizes has no entrance or exit width, and the lookups
            // further down would throw on it.
            foreach (var name in pack.startChunks) Assert.True(ChunkNames.Sizes.ContainsKey(name), name);
            foreach (var seq in pack.middleChunks)
            {
                Assert.True(seq.weight > 0);
                Assert.NotEmpty(seq.sequence);
                foreach (var name in seq.sequence) Assert.True(ChunkNames.Sizes.ContainsKey(name), name);
                // Starting from the start chunks' exit, every width the sequence can reach has a chunk to go on with.
                var reachable = new HashSet<RoadSize> { ChunkNames.Sizes[pack.startChunks[^1]].exit };
                // Repeats until a whole pass adds no width. Add returns false for a width already
                // in the set, so the loop ends once the set stops growing; one pass could miss a
                // width that an earlier chunk in the list needed.
                bool grew = true;
                while (grew)
                {
                    grew = false;
                    foreach (var name in seq.sequence)
                        if (reachable.Contains(ChunkNames.Sizes[name].enter) && reachable.Add(ChunkNames.Sizes[name].exit)) grew = true;
                }
                // If a chunk leads from one width to a second, some chunk in the sequence must
                // enter at the second; without it the road could not be continued from there.
                foreach (var size in reachable)
                    Assert.Contains(seq.sequence, n => ChunkNames.Sizes[n].enter == size);
            }
            // An overlay is optional, so null is skipped; one that is set must be a known name.
            foreach (var overlay in new[] { pack.levelOverlay, pack.levelOverlayBreakingControl, pack.levelOverlayTapControl })
                if (overlay != null) Assert.Contains(overlay, ChunkNames.AllOverlays);
        }
        Assert.Contains(ChunkNames.Tutor_Tap, b.GetCurrentPack(1).startChunks);
    }

    [Fact]
    public void Default_skin_categories_hold_every_skin_once()
    {
        var b = DefaultBalance.Create();
        var all = b.skinCategories.SelectMany(c => c.skins).ToList();
        // No duplicates here, and no absentees in the loop below, together mean that each skin is
        // listed exactly once; only Test is left out of the search.
        Assert.Equal(all.Count, all.Distinct().Count());
        foreach (SkinType t in Enum.GetValues<SkinType>())
            if (t != SkinType.Test) Assert.Contains(t, all);
        Assert.Contains(b.DefaultSkin, all);
        foreach (var c in b.skinCategories)
        {
            Assert.InRange(c.skins.Length, 1, 9); // nine slots per garage page
            // One advert count for each skin: adding a skin to such a category means adding a
            // count too.
            if (c.unlockType == SkinCategoryUnlockType.Ads) Assert.Equal(c.skins.Length, c.adsCount.Length);
            if (c.unlockType == SkinCategoryUnlockType.Gems) Assert.True(c.price > 0);
            if (c.unlockType == SkinCategoryUnlockType.Level)
            {
                Assert.Equal(c.skins.Length, c.levelToUnlock.Length);
                // Unlock levels must not fall from one skin to the next; equal neighbours are
                // allowed.
                Assert.Equal(c.levelToUnlock.OrderBy(x => x), c.levelToUnlock);
            }
        }
    }

    [Fact]
    public void Default_worlds_are_consistent()
    {
        var b = DefaultBalance.Create();
        Assert.Equal(4, b.Locations.Length);
        // Ranks point at worlds by index, so removing or reordering worlds means revising the rank
        // milestones.
        Assert.All(b.rankMilestones, r => Assert.InRange(r.locationIndex, 0, b.Locations.Length - 1));
        foreach (var l in b.Locations)
        {
            Assert.False(string.IsNullOrEmpty(l.locationName));
            Assert.NotEmpty(l.objects);
            // The scheme numbers are indexes into replacementMaterials and have to stay inside
            // that list.
            Assert.All(l.colorSchemeIndexes, i => Assert.InRange(i, 0, b.GameColorSchemes.replacementMaterials.Count - 1));
        }
        var town = b.Locations[DefaultBalance.TownIndex];
        var r = new Random(3);
        // The town has no large winter objects, and a category without a match gives null, so
        // callers have to expect it.
        Assert.Null(town.GetObjectForCategory(DecorCategory.WinterLarge, r));
        Assert.Equal(DecorCategory.TownMedium, town.GetObjectForCategory(DecorCategory.TownMedium, r).category);
        Assert.Contains(b.GameColorSchemes.GetRandomBackgroundHeight(r), b.GameColorSchemes.backgroundHeightPresets);
        Assert.True(b.GameColorSchemes.GetRandomFogDistance(r).endDistance > 0);
    }

    [Fact]
    public void The_balance_serialises_to_json_and_back()
    {
        var b = DefaultBalance.Create();
        var text = Json.ToJson(b);
        // The parser's error is passed as the assertion message, so a failure explains itself.
        Assert.True(Json.TryFromJson<BalanceSettings>(text, out var back, out var error), error);
        // Compares the texts, since two separate object graphs would not be equal by reference. A
        // field lost in reading would be missing or back at its default in the second text.
        Assert.Equal(text, Json.ToJson(back));
    }
}
