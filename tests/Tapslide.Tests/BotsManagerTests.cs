/*
 * Tests how bots are made, pooled, reset and placed, driving the game through a BotFixture whose
 * manager is f.Bots and whose game is f.Gm. The usual path is to take or build a bot, dirty its
 * state, call Restart so that it goes back to the pool, then take it out again and compare.
 * Restart fills the pool at once, while a Tick follows it where a test counts the bots of the
 * rebuilt level. Because the pick from the pool is random, the helpers empty the pool rather than
 * expect one particular bot. Level 1 differs: its old bots are destroyed, not pooled.
 */
using System.Numerics;
using Tapslide.Opponents;
using Tapslide.Platform;
using Tapslide.Tests.Fixtures;
using Xunit;

namespace Tapslide.Tests;

public class BotsManagerTests
{
    [Fact]
    public void An_empty_pool_makes_a_new_bot_and_scales_its_skid_marks_once()
    {
        var f = new BotFixture();
        // Counts are taken relative to this value, since building the fixture may already have
        // made bots.
        int made = f.Bots.CreatedCount;
        var a = f.Bots.GetBot();
        var b = f.Bots.GetBot();
        Assert.Equal(made + 2, f.Bots.CreatedCount);
        Assert.NotSame(a, b);
        float full = a.Vehicle.FullSkidmarkSideVelocity, min = a.Vehicle.MinSkidmarkSideVelocity;
        // An untouched template instance supplies the unscaled velocities, so a scale applied
        // twice, or not at all, would miss the expected product.
        var fresh = Templates.Create(RaceFixture.Bot).GetComponent<BotController>();
        Assert.Equal(fresh.Vehicle.FullSkidmarkSideVelocity * BotsManager.FullSkidmarkScale, full, 4);
        Assert.Equal(fresh.Vehicle.MinSkidmarkSideVelocity * BotsManager.MinSkidmarkScale, min, 4);

        // Back in the pool at the next level start, then taken again: not scaled a second time.
        f.Gm.Restart();
        f.Tick();
        // Read after the tick, so bots made while the level is rebuilt are not blamed on the draws
        // that follow.
        int created = f.Bots.CreatedCount;
        Drain(f);
        Assert.Contains(a, f.Bots.ActiveBots);
        Assert.Equal(created, f.Bots.CreatedCount);
        // Compared without a tolerance: a bot that is merely reused must keep exactly the same
        // value.
        Assert.Equal(full, a.Vehicle.FullSkidmarkSideVelocity);
        Assert.Equal(min, a.Vehicle.MinSkidmarkSideVelocity);
    }

    /// <summary>Takes every pooled bot (the pick is random).</summary>
    static void Drain(BotFixture f)
    {
        while (f.Bots.PooledCount > 0) f.Bots.GetBot();
    }

    /// <summary>Draws from the pool until <paramref name="wanted"/> comes out; the others drawn stay in the race.</summary>
    static BotController Draw(BotFixture f, BotController wanted)
    {
        // Ends with null when the wanted bot was not pooled, so the Assert.Same in the callers
        // also proves that it had been returned.
        while (f.Bots.PooledCount > 0)
        {
            var b = f.Bots.GetBot();
            if (b == wanted) return b;
        }
        return null;
    }

    [Fact]
    public void A_pooled_bot_comes_back_with_its_race_state_cleared()
    {
        var f = new BotFixture(level: 3);
        f.Gm.StartGame();
        var bot = f.Bot(new Vector3(0f, 0.6f, 40f));
        // From here the bot is dirtied: crushed, finished, tied to a chunk and in mid-turn, so
        // that the checks below cannot pass on default values.
        bot.SetBotActive(true, false);
        bot.IsCrushed = true;
        bot.Vehicle.IsFinished = true;
        bot.LastChunk = f.Gm.SpawnedChunks[2];
        bot.Vehicle.LastPassedChunk = 5;
        bot.VehicleInput.DesiredDirection = Vector3.UnitX;
        bot.VehicleInput.ForceUpdateDirection();
        bot.StartTurn(0f, 1f);

        // The next level start sends every bot of the race to the pool, far below and switched off.
        f.Gm.LevelFinished();
        f.Gm.Restart();
        // No frame has run since Restart, so the return to the pool must happen inside that call.
        Assert.DoesNotContain(bot, f.Bots.ActiveBots);
        Assert.False(bot.gameObject.ActiveSelf);
        Assert.Equal(-BotsManager.PoolDepth, bot.transform.Position.Y, 3);
        Assert.Null(bot.LastChunk);

        Assert.Same(bot, Draw(f, bot));
        Assert.Contains(bot, f.Bots.ActiveBots);
        Assert.True(bot.gameObject.ActiveSelf);
        Assert.False(bot.IsCrushed);
        Assert.False(bot.Vehicle.IsFinished);
        Assert.True(bot.Body.isKinematic);
        Assert.True(bot.HitByPlayer);
        Assert.Equal(0, bot.PendingTaps);
        Assert.Equal(-1, bot.VehicleInput.OverrideHasTouch);
    }

    [Fact]
    public void GetBot_hands_out_a_parked_bot_with_its_touch_state_reset()
    {
        var f = new BotFixture();
        var bot = f.Bots.GetBot();
        bot.VehicleInput.DesiredDirection = Vector3.UnitX;
        bot.VehicleInput.ForceUpdateDirection();
        bot.Vehicle.LastPassedChunk = 4;
        bot.IsCrushed = true;
        f.Gm.Restart();
        Assert.Same(bot, Draw(f, bot));
        // The direction was set to +x above, so reading +z here shows a real reset and not a
        // leftover.
        Assert.Equal(Vector3.UnitZ, bot.VehicleInput.CurrentDesiredDirection);
        Assert.False(bot.IsCrushed);
        Assert.True(bot.Body.isKinematic);
        Assert.Equal(0, bot.Vehicle.LastPassedChunk);
    }

    [Fact]
    public void The_grid_fills_from_the_start_points_and_starts_with_the_race()
    {
        var f = new BotFixture(level: 3, gridSlots: 2);
        var grid = f.Bots.StartBots;
        Assert.Equal(2, grid.Count);
        for (int i = 0; i < grid.Count; i++)
        {
            // The order matters as well: slot i of the grid must stand on start point i.
            Assert.Equal(f.Bots.startPoints[i].Position, grid[i].transform.Position);
            Assert.True(grid[i].Body.isKinematic);
        }
        // Whatever is active but not on the grid was placed by the chunks.
        var chunkBots = f.Bots.ActiveBots.Where(b => !grid.Contains(b)).ToList();
        Assert.NotEmpty(chunkBots);

        f.Gm.StartGame();
        foreach (var b in grid)
        {
            Assert.False(b.Body.isKinematic);
            Assert.False(b.HitByPlayer);
        }
        // Chunk bots wait for the player's activation volume.
        Assert.All(chunkBots, b => Assert.True(b.Body.isKinematic));
    }

    [Fact]
    public void On_level_one_the_old_bots_go_and_the_grid_is_still_filled()
    {
        var f = new BotFixture(level: 1, gridSlots: 2);
        // Copied to a list, because the restart changes ActiveBots and the old bots are still
        // needed for comparison.
        var first = f.Bots.ActiveBots.ToList();
        Assert.Equal(2 + 3, first.Count); // the grid and the three chunk bots of level 1
        f.Gm.StartGame();
        f.Gm.LevelFinished();
        f.Gm.Restart();
        f.Tick();
        Assert.All(first, b => Assert.True(b.gameObject.IsDestroyed));
        Assert.Equal(0, f.Bots.PooledCount);
        Assert.Equal(2, f.Bots.StartBots.Count);
        // Two grid bots and three chunk bots again, all newly made, since the pool is empty.
        Assert.Equal(5, f.Bots.ActiveBots.Count);
        Assert.All(f.Bots.ActiveBots, b => Assert.DoesNotContain(b, first));
        Assert.Equal(f.Bots.startPoints[0].Position, f.Bots.StartBots[0].transform.Position);
    }

    [Fact]
    public void A_restart_without_a_race_still_returns_the_bots()
    {
        // The state stays Level_Start, so only the level controller's own call hands the restart over.
        var f = new BotFixture(level: 3, gridSlots: 1);
        int before = f.Bots.ActiveBots.Count;
        f.Gm.Restart();
        f.Tick();
        Assert.Equal(before, f.Bots.ActiveBots.Count);
        Assert.Single(f.Bots.StartBots);
        // The total ever made equals the number active before the restart, so the level was
        // refilled from the pool alone.
        Assert.Equal(before, f.Bots.CreatedCount);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void A_chunk_bot_is_parked_on_the_spawn_point_facing_the_way_out(float xScale)
    {
        var f = new BotFixture(level: 3);
        var chunk = f.Gm.SpawnedChunks.First(c => c.SpawnPoint != null);
        var s = chunk.transform.LocalScale;
        // The absolute value comes first, so a chunk that is already mirrored still ends up with
        // the sign the test row asks for.
        chunk.transform.LocalScale = new Vector3(MathF.Abs(s.X) * xScale, s.Y, s.Z);
        int before = f.Bots.ActiveBots.Count;
        f.Bots.AddBotForChunk(chunk);
        // The new bot is appended, so the old count is its index.
        var bot = f.Bots.ActiveBots[before];
        Assert.True(Vector3.Distance(chunk.SpawnPoint.Position, bot.transform.Position) < 1e-3f);
        // A mirrored chunk has a negative X scale, which turns the way out to the opposite side:
        // for -1 it is minus Right. Normalizing drops the size of the scale and keeps its sign.
        var way = Vector3.Normalize(chunk.SpawnPoint.Right * chunk.transform.LocalScale.X);
        Assert.True(Vector3.Dot(way, bot.transform.Forward) > 0.999f);
        Assert.Equal(chunk.ChunkNumber, bot.Vehicle.LastPassedChunk);
        Assert.Same(f.Gm.GetNextChunkTransform(chunk), bot.Vehicle.NextExit);
        var marker = chunk.FindDirSwitcher();
        Assert.True(Vector3.Distance(marker.Direction.Forward, bot.VehicleInput.CurrentDesiredDirection) < 1e-4f);
    }
}
