/*
 * Tests the rank bar from gained points to reward popups. RankTrack.Build resets the scene, store,
 * ad kit and random seed, writes the starting points and stored unlocks, then builds the bar with
 * its popups and records the bar's events as text. A test adds points, calls UpdatePoints and runs
 * frames, often through Win, and compares labels, fill, markers, stored JSON and the order of
 * events. Balance, store and seed are static, so RankTrackTests resets them after each case.
 */
using R3;
using Tapslide.Content.Screens;
using Tapslide.Core;
using Tapslide.Garage;
using Tapslide.Platform;
using Tapslide.Progression;
using Tapslide.Services;
using Tapslide.UI;
using Tapslide.World;

namespace Tapslide.Tests;

/// <summary>
/// The menu's rank bar as the game lays it out, alone on a canvas with its reward popups, over a small balance:
/// ranks of given lengths and types, one level car category and two worlds. Frames are 1/60 s.
/// </summary>
sealed class RankTrack
{
    const float Frame = 1f / 60f;

    public RankProgressControll Bar;
    public RankLayout.RankPopups Popups;
    public NewCarUnlockedPopup NewCar;
    public int FinishedCount;
    public readonly List<string> Events = new();

    /// <summary>
    /// Points are rank lengths, not running totals: 5 and 5 end the ranks at 5 and 10. Probability
    /// 0 keeps chance from placing intermediate unlocks, so with these short delays a test of one
    /// or two wins sees no new one. locationIndex 1 counts from zero and picks PORT in Build.
    /// </summary>
    public static List<RankUnlockInfo> Ranks(params (int points, RankUnlockType type)[] ranks) =>
        ranks.Select(r => new RankUnlockInfo
        {
            points = r.points,
            type = r.type,
            locationIndex = 1,
            minIntermediateRewardDelay = 1,
            maxIntermediateRewardDelay = 2,
            intermediateRewardProbability = 0f,
            minIntermediateRewardPoints = 1,
            maxIntermediateRewardPoints = 1,
            intermediateRewardsTypes = [RankUnlockType.FreeGems],
        }).ToList();

    /// <summary>
    /// A fresh store holding <paramref name="points"/>, <paramref name="stored"/> as the stored intermediate unlocks
    /// and <paramref name="fakeRank"/>; the bar is built over it.
    /// </summary>
    public static RankTrack Build(int points, List<RankUnlockInfo> ranks, int[] cars = null, string stored = null, int fakeRank = 0, int seed = 3)
    {
        // The order matters: balance and stored values go in before PlayerStats.Reload, and the
        // bar is built after it, over the loaded stats.
        Scene.CreateNew();
        Prefs.UseMemory();
        ZarvoKit.Reset();
        ZarvoKit.Settings.AdsAutoComplete = true;
        GameRandom.Seed(seed);
        PlayerStats.Balance = new BalanceSettings
        {
            rankMilestones = ranks,
            skinCategories = [new SkinCategory { unlockType = SkinCategoryUnlockType.Level, levelToUnlock = cars ?? [], skins = [SkinType.CLASSIC_1, SkinType.CLASSIC_2] }],
            locations = [new Location { locationName = "TOWN", locationSprite = "Location_Town" }, new Location { locationName = "PORT", locationSprite = "Location_Port" }],
        };
        Prefs.SetInt(PlayerStats.POINTS_KEY, points);
        Prefs.SetInt(PlayerStats.FAKE_RANK_KEY, fakeRank);
        // On null the key stays unset, which is a different case from a stored empty string.
        if (stored != null) Prefs.SetString(BalanceSettings.INTERMEDIATE_RANK_UNLOCK_KEY, stored);
        PlayerStats.Reload();

        var t = new RankTrack();
        Templates.Build(() =>
        {
            var canvas = UIFactory.CreateCanvas("Canvas");
            t.Bar = RankLayout.Bar(canvas.transform, out _, out _);
            t.NewCar = GarageLayout.NewCar(canvas.transform);
            t.Popups = RankLayout.Popups(canvas.transform, t.Bar, null, t.NewCar);
            return canvas.gameObject;
        });
        // Subscribed after the build, so Events holds what happens from here on, in the order it
        // happened.
        t.Bar.UpdateFinished.Subscribe(_ => { t.FinishedCount++; t.Events.Add("finished"); });
        t.Bar.OnUnlockGenerated += u => t.Events.Add("generated " + u.type + "@" + u.points);
        t.Bar.OnUnlockConsumed += u => t.Events.Add("consumed " + u.type + "@" + u.points);
        t.Bar.OnCarUnlockConsumed += u => t.Events.Add("car@" + u.points);
        t.Bar.OnRankCompleted += (info, rank) => t.Events.Add("rank " + rank + " " + info?.type);
        GameLoop.Tick(Frame);
        return t;
    }

    /// <summary>
    /// Rounds up to whole frames so that at least the asked time passes: 0.11 s is 6.6 frames and
    /// runs 7.
    /// </summary>
    public void Run(float seconds) => GameLoop.RunFrames((int)MathF.Ceiling(seconds / Frame), Frame);

    /// <summary>Adds points and runs the bar's update to its end (the animation and a second more).</summary>
    public void Win(int points = 1)
    {
        // UpdatePoints moves the bar to the points already in the stats, so they must be added
        // first; without new points it finishes at once.
        PlayerStats.AddPoints(points);
        Bar.UpdatePoints();
        Run(Bar.animationTime + 1f);
    }

    /// <summary>
    /// The bar's horizontal scale is the share of the current rank done, 0 when it is empty and 1
    /// when it is full.
    /// </summary>
    public float Fill => Bar.progressBar.LocalScale.X;
    /// <summary>
    /// A missing key reads as "[]", the same as a stored empty list.
    /// </summary>
    public string Stored => Prefs.GetString(BalanceSettings.INTERMEDIATE_RANK_UNLOCK_KEY, "[]");
}

public sealed class RankTrackTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each case, so this runs after each one and keeps the static
    /// balance, store and seed from reaching other tests.
    /// </summary>
    public void Dispose()
    {
        PlayerStats.Balance = null;
        Prefs.UseMemory();
        GameRandom.Unseed();
    }

    /// <summary>
    /// Ranks ending at 5 and 10 points. Several tests share this list, so a test that edits a
    /// rank's settings builds its own.
    /// </summary>
    static readonly List<RankUnlockInfo> TwoRanksOf5 = RankTrack.Ranks((5, RankUnlockType.NewRank), (5, RankUnlockType.NewRank));

    /// <summary>
    /// Fill is the points gained within the rank divided by its length. At 7 points the second rank
    /// runs from 5 to 10, so (7 - 5) / 5 = 0.4; at 13 the repeated rank runs from 10 to 15, so (13
    /// - 10) / 5 = 0.6.
    /// </summary>
    [Theory]
    [InlineData(1, "1", "5", 0.2f)]
    [InlineData(4, "4", "5", 0.8f)]
    [InlineData(5, "5", "10", 0f)]      // a rank's end total already counts as the next rank
    [InlineData(7, "7", "10", 0.4f)]
    [InlineData(13, "13", "15", 0.6f)]  // past the table the last rank repeats
    public void The_labels_show_the_points_and_the_total_that_ends_the_rank(int points, string current, string target, float fill)
    {
        var t = RankTrack.Build(points, TwoRanksOf5);
        Assert.Equal(current, t.Bar.currPointsLabel.text);
        Assert.Equal(target, t.Bar.targetPointsLabel.text);
        Assert.Equal(fill, t.Fill, 4);
        Assert.Equal(fill * t.Bar.progressWidth, t.Bar.currProgressPointer.AnchoredPosition.X, 3);
    }

    [Fact]
    public void An_update_without_new_points_finishes_at_once_and_changes_nothing()
    {
        // The stored unlock at 6 lies ahead of the 4 points held, so it must stay untouched too.
        var t = RankTrack.Build(4, RankTrack.Ranks((10, RankUnlockType.NewRank)), stored: "[{\"points\":6,\"type\":2}]");
        var punch = t.Bar.pointsChangedAnimation;
        t.Bar.UpdatePoints();
        Assert.Equal(1, t.FinishedCount);   // before any frame
        t.Run(2f);
        Assert.False(t.Bar.PointsUpdated);
        Assert.Equal(0.4f, t.Fill, 4);
        // Neither running nor ended means the points animation was not started.
        Assert.False(punch.IsRunning || punch.IsInEndState);
        // The wait for the next unlock counts updates that bring points, so this one leaves the
        // counter at 0.
        Assert.Equal(0, t.Bar.SessionsWithoutIntermediateUnlock);
        Assert.Equal(["finished"], t.Events);
    }

    [Fact]
    public void A_gems_unlock_reached_plays_its_marker_out_then_offers_the_gems()
    {
        // With 4 of 10 points the fill starts at 0.4, and one more point brings it to 0.5, exactly
        // where the marker stands.
        var t = RankTrack.Build(4, RankTrack.Ranks((10, RankUnlockType.NewRank)), stored: "[{\"points\":5,\"type\":2}]");
        var marker = Assert.Single(t.Bar.IntermediateRewardItems);
        Assert.Equal("5", marker.LevelLabel.text);
        Assert.Equal(0.5f * t.Bar.progressWidth, RectTransform.Of(marker.gameObject).AnchoredPosition.X, 3);
        var offer = t.Popups.FreeGems;

        PlayerStats.AddPoints(1);
        t.Bar.UpdatePoints();
        t.Run(t.Bar.animationTime * 0.5f);
        Assert.InRange(t.Fill, 0.41f, 0.49f);   // on its way from 0.4
        // The other half of the animation plus 0.05 s, enough to pass its end but too short for
        // the marker's own tween to finish.
        t.Run(t.Bar.animationTime * 0.5f + 0.05f);
        Assert.Equal(0.5f, t.Fill, 4);
        Assert.Empty(t.Bar.IntermediateRewardItems);
        Assert.Equal("[]", t.Stored);
        Assert.True(marker.IsRemoving);
        Assert.False(offer.showAnimation.IsInEndState);   // waits for the marker's won tween
        Assert.Equal(0, t.FinishedCount);                 // and so does the play button
        // The offer starts after the marker's delay, so the wait is both durations plus a little
        // slack.
        t.Run(marker.AnimDelay + offer.showAnimation.TotalDuration + 0.1f);
        Assert.True(offer.showAnimation.IsInEndState);
        Assert.False(marker.Alive());
        Assert.Equal(1, t.FinishedCount);
        Assert.Equal(["consumed FreeGems@5", "finished"], t.Events);   // no new unlock in the same update

        // Read before the click, because Build lets adverts complete by themselves and the reward
        // is paid within the click.
        int gems = PlayerStats.Gems.CurrentValue;
        Assert.True(offer.watchAddButton.Click());
        Assert.Equal(gems + FreeGemsPopup.Reward, PlayerStats.Gems.CurrentValue);
        Assert.True(offer.showAnimation.IsHiding);
    }

    [Fact]
    public void A_skipped_advert_leaves_the_gems_offer_open_and_pays_nothing()
    {
        var t = RankTrack.Build(2, RankTrack.Ranks((10, RankUnlockType.NewRank)));
        // Set after Build, which turns automatic completion on; now the advert stays up until
        // CloseAdvert.
        ZarvoKit.Settings.AdsAutoComplete = false;
        var offer = t.Popups.FreeGems;
        offer.ShowPopup(0f);
        t.Run(0.5f);
        Assert.True(offer.watchAddButton.Click());
        Assert.NotNull(ZarvoKit.CurrentAdvert);
        ZarvoKit.CloseAdvert();
        Assert.Equal(0, PlayerStats.Gems.CurrentValue);
        Assert.True(offer.IsOpen);
        // A skipped advert leaves the offer usable, so it takes its own close button to end it.
        Assert.True(offer.closeButton.Click());
        t.Run(0.5f);
        Assert.False(offer.IsOpen);
    }

    [Fact]
    public void Of_two_passed_unlocks_only_the_first_in_list_order_is_consumed()
    {
        // Going from 3 to 5 points passes both unlocks. The loot box at 5 is listed first and is
        // consumed, although the gems at 4 were reached earlier; the gems stay stored and keep
        // their marker.
        var t = RankTrack.Build(3, RankTrack.Ranks((10, RankUnlockType.NewRank)), stored: "[{\"points\":5,\"type\":1},{\"points\":4,\"type\":2}]");
        Assert.Equal(2, t.Bar.IntermediateRewardItems.Count);
        t.Win(2);
        Assert.Equal("[{\"points\":4,\"type\":2}]", t.Stored);
        Assert.Equal(4, Assert.Single(t.Bar.IntermediateRewardItems).CurrentUnlock.points);
        Assert.Contains("consumed LootBox@5", t.Events);
        Assert.DoesNotContain("consumed FreeGems@4", t.Events);
    }

    [Theory]
    [InlineData(RankUnlockType.NewRank, 0, "RANK 1")]
    [InlineData(RankUnlockType.NewRank, 4, "RANK 5")]
    [InlineData(RankUnlockType.NewWorld, 0, "PORT")]
    [InlineData(RankUnlockType.None, 0, null)]
    public void Reaching_exactly_the_rank_end_fills_the_bar_and_gives_the_rank_reward(RankUnlockType reward, int fakeRank, string popupText)
    {
        // One win takes 4 points to 5, the exact end of the first rank. The car at 7 belongs to
        // the rank from 5 to 10, so its marker may appear once that rank is shown.
        var t = RankTrack.Build(4, RankTrack.Ranks((5, reward), (5, RankUnlockType.NewRank)), cars: [7], fakeRank: fakeRank);
        Assert.Equal(fakeRank > 0 ? "RANK " + fakeRank : "", t.Bar.fakeRankLabel.label.text);
        Assert.Empty(t.Bar.CarRewardItems);   // the car stands in the next rank
        // Besides a new world, which shows its location's name, the cases here read NEW RANK, even
        // the one whose reward is None.
        Assert.Equal(reward == RankUnlockType.NewWorld ? "PORT" : "NEW RANK", t.Bar.milestoneLabel.text);
        t.Win();

        Assert.Contains("rank 1 " + reward, t.Events);
        Assert.Equal(1, t.FinishedCount);
        var newRank = t.Popups.NewRank;
        var newWorld = t.Popups.NewWorld;
        if (popupText == null)
        {
            // No popup: the next rank shows at once.
            Assert.False(newRank.IsOpen || newWorld.IsOpen);
            Assert.Equal("10", t.Bar.targetPointsLabel.text);
            Assert.Single(t.Bar.CarRewardItems);
            return;
        }
        // Both popups share IEscapeClosable, so the steps below can check and close either one the
        // same way.
        var open = reward == RankUnlockType.NewRank ? (IEscapeClosable)newRank : newWorld;
        Assert.True(open.IsOpen);
        Assert.Equal(popupText, reward == RankUnlockType.NewRank ? newRank.label.text : newWorld.label.text);
        Assert.Equal(1f, t.Fill, 4);                           // full while the reward is shown
        Assert.Equal("5", t.Bar.currPointsLabel.text);
        // A NewRank reward raises the stored fake rank by one, so 4 gives RANK 5; a new world
        // leaves it alone.
        Assert.Equal(reward == RankUnlockType.NewRank ? fakeRank + 1 : fakeRank, PlayerStats.FakeRank);
        Assert.Equal(PlayerStats.FakeRank > 0 ? "RANK " + PlayerStats.FakeRank : "", t.Bar.fakeRankLabel.label.text);
        Assert.Empty(t.Bar.CarRewardItems);

        // Closing the reward is what moves the bar on: it empties, takes the next total and places
        // the new rank's markers.
        open.CloseByEscape();
        t.Run(0.5f);
        Assert.Equal(0f, t.Fill, 4);
        Assert.Equal("10", t.Bar.targetPointsLabel.text);
        var car = Assert.Single(t.Bar.CarRewardItems);           // the new rank's car, shown animated
        Assert.Equal(7, car.CurrentUnlock.points);
        // The car at 7 stands at (7 - 5) / 5 = 0.4 of the bar's width.
        Assert.Equal(0.4f * t.Bar.progressWidth, RectTransform.Of(car.gameObject).AnchoredPosition.X, 3);
    }

    [Fact]
    public void A_car_at_the_rank_end_gets_no_marker_and_a_reached_car_marker_announces_the_car()
    {
        // The first rank ends at 5, so of the cars at 3, 5 and 8 one gets a marker: 5 is the end
        // itself and 8 is in the next rank.
        var t = RankTrack.Build(1, TwoRanksOf5, cars: [3, 5, 8]);
        Assert.Equal([3], t.Bar.CarRewardItems.Select(i => i.CurrentUnlock.points));
        var marker = t.Bar.CarRewardItems[0];
        // From 1 point to 3, right onto the marker.
        t.Win(2);
        Assert.Equal(["car@3", "finished"], t.Events);
        Assert.False(marker.Alive());
        Assert.True(t.NewCar.IsOpen);
        Assert.Empty(t.Bar.CarRewardItems);
    }

    /// <summary>
    /// The counter of updates without an unlock starts at 0. A minimum of 2 lets the third update
    /// place one when the probability is 1; with probability 0 and a maximum of 4 the sixth is the
    /// first to place one.
    /// </summary>
    [Theory]
    // min delay, max delay, probability: the point-changing update that places the first unlock (0: none in eight)
    [InlineData(2, 4, 1f, 3)]   // the first two updates never place one
    [InlineData(0, 4, 1f, 1)]
    [InlineData(2, 4, 0f, 6)]   // above the max delay it comes regardless of the probability
    [InlineData(9, 9, 0f, 0)]
    public void Intermediate_unlocks_wait_their_delay(int minDelay, int maxDelay, float probability, int placedAt)
    {
        var ranks = RankTrack.Ranks((40, RankUnlockType.NewRank));
        ranks[0].minIntermediateRewardDelay = minDelay;
        ranks[0].maxIntermediateRewardDelay = maxDelay;
        ranks[0].intermediateRewardProbability = probability;
        // The rank of 40 and the car at 30 stay out of the way: eight wins reach 9 points at most.
        var t = RankTrack.Build(1, ranks, cars: [30]);
        int placed = 0;
        // Stops at the first placement, since the unlock lies one point ahead and the next win
        // would consume it.
        for (int update = 1; update <= 8 && placed == 0; update++)
        {
            t.Win();
            if (t.Bar.IntermediateUnlocks.Count > 0) placed = update;
        }
        Assert.Equal(placedAt, placed);
        if (placed == 0) return;
        // One starting point, one for each win so far, and the fixed distance of 1. Placed by the
        // third update, the unlock is at 1 + 3 + 1 = 5.
        int at = 1 + placed + 1;
        Assert.Equal("[{\"points\":" + at + ",\"type\":2}]", t.Stored);
        Assert.Equal(0, t.Bar.SessionsWithoutIntermediateUnlock);
        Assert.True(Assert.Single(t.Bar.IntermediateRewardItems).ShowAnimation.IsInEndState);
    }

    [Fact]
    public void No_unlock_is_placed_on_a_car_total_or_too_near_the_rank_end()
    {
        // A delay of 0 and a probability of 1 take waiting and chance out, so a missing unlock can
        // be put down to the rules about position.
        var ranks = RankTrack.Ranks((6, RankUnlockType.NewRank));
        ranks[0].minIntermediateRewardDelay = 0;
        ranks[0].intermediateRewardProbability = 1f;
        ranks[0].maxIntermediateRewardPoints = 2;
        var t = RankTrack.Build(1, ranks, cars: [3]);
        t.Win();   // 2 points: the draw lands on the car at 3
        Assert.Empty(t.Bar.IntermediateUnlocks);
        t.Win();   // 3 points: 3 left, more than 2: placed at 4
        Assert.Equal(4, Assert.Single(t.Bar.IntermediateUnlocks).points);
        t.Win();   // reached at 4; 2 left is too near the end for another
        Assert.Empty(t.Bar.IntermediateUnlocks);
        Assert.Equal("[]", t.Stored);
    }

    [Fact]
    public void A_reached_marker_comes_before_the_completed_ranks_reward()
    {
        // The win from 4 to 5 reaches the stored unlock and the rank's end together.
        var t = RankTrack.Build(4, TwoRanksOf5, stored: "[{\"points\":5,\"type\":2}]");
        t.Win();
        // The first two events settle the order; whatever follows them is left open.
        Assert.Equal(["consumed FreeGems@5", "rank 1 NewRank"], t.Events.Take(2));
        Assert.True(t.Popups.NewRank.IsOpen);
        Assert.True(t.Popups.FreeGems.IsOpen);
    }

    [Theory]
    [InlineData("", 0)]
    [InlineData("not json", 0)]
    [InlineData("[null,{\"points\":3,\"type\":1}]", 1)]
    [InlineData("[{\"points\":3,\"type\":0}]", 0)]   // stored but with no marker of its kind
    public void Stored_unlocks_that_are_empty_or_bad_place_nothing(string stored, int markers)
    {
        // A null entry is skipped without losing its neighbours: the third case still gets its
        // marker at 3. Unreadable text counts as an empty list instead of throwing.
        var t = RankTrack.Build(1, TwoRanksOf5, stored: stored);
        Assert.Equal(markers, t.Bar.IntermediateRewardItems.Count);
    }
}
