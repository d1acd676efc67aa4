/*
 * Checks who can take a coin, that it counts once, and how burst effects are pooled. xUnit creates
 * the class anew for each test case, so the constructor gives every case its own race, with a car
 * held still, its magnet, and a line on which Coin places coins. Tests call OnTriggerEnter
 * themselves instead of driving into a coin, and tick the game only where a drawn coin has to fly
 * or an effect has to run out.
 */
using System.Numerics;
using Tapslide.Content.Track;
using Tapslide.Platform;
using Tapslide.Progression;
using Tapslide.Tests.Fixtures;
using Tapslide.Track;
using Xunit;

namespace Tapslide.Tests;

/// <summary>Coins, the magnet and the pooled coin burst.</summary>
public sealed class CoinTests
{
    readonly ControlsFixture f;
    readonly Collider car, magnet;
    readonly Transform line;

    public CoinTests()
    {
        f = new ControlsFixture(level: 3).Play(speed: 0f);
        car = f.Car.gameObject.AddComponent(new BoxCollider { size = new Vector3(1.9f, 1.2f, 4.2f) });
        magnet = TrackObjects.Magnet(f.Car.transform).GetComponent<Collider>();
        // The car stays put at the start, far from the coins, so only the calls below reach them.
        f.Body.isKinematic = true;
        line = new GameObject("coins").transform;
        // Away from the world's origin, so a coin's local and world positions differ and mixing
        // them up would show.
        line.Position = new Vector3(0f, 0f, 30f);
        f.Tick();
    }

    /// <summary>
    /// The running game's counter; the tests compare it with absolute numbers, so it must start
    /// each case at zero.
    /// </summary>
    int Coins => f.Gm.Coins.Value;

    /// <summary>A shipped coin placed on the line; like a chunk's, it records its place once it is built.</summary>
    CoinTrigger Coin(Vector3 local)
    {
        CoinTrigger coin = null;
        // The position is set inside the callback because the coin records its home when the build
        // ends. Set afterwards, it would not be the place ResetState returns to.
        Templates.Build(() =>
        {
            coin = TrackObjects.Coin(line);
            coin.transform.LocalPosition = local;
            return coin.gameObject;
        });
        return coin;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void Each_coin_is_worth_the_coins_multiplier(int multiplier)
    {
        while (PlayerStats.CoinsMultiplier.CurrentValue < multiplier) PlayerStats.UpgradeCoinsMultiplier(true);
        // Each coin is touched once, so a multiplier of 3 must give 3 × 3 = 9.
        for (int i = 0; i < 3; i++) Coin(new Vector3(0f, 1f, i * 2f)).OnTriggerEnter(car);
        Assert.Equal(3 * multiplier, Coins);
    }

    [Theory]
    // tag of what touches the coin, counted, drawn in by the magnet
    [InlineData("Player", 1, false)]
    [InlineData("Magnet", 0, true)]
    [InlineData("Bot", 0, false)]
    [InlineData("Untagged", 0, false)]
    public void Only_the_car_and_its_magnet_take_a_coin(string tag, int counted, bool drawn)
    {
        var coin = Coin(new Vector3(0f, 1f, 0f));
        var other = tag switch
        {
            "Player" => car,
            "Magnet" => magnet,
            _ => new GameObject("other") { tag = tag }.AddComponent(new BoxCollider()),
        };
        coin.OnTriggerEnter(other);
        Assert.Equal(counted, Coins);
        Assert.Equal(drawn, coin.IsAttracted);
        // Only a drawn coin changes parent, to the magnet, which lets it follow the car; the
        // others stay on the line.
        Assert.Equal(drawn ? magnet.transform : line, coin.transform.Parent);
        Assert.Equal(counted == 1, coin.Collected);
        Assert.Equal(counted == 0, coin.Visual.enabled);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_coin_touching_the_magnet_and_the_car_in_one_frame_counts_once(bool magnetFirst)
    {
        var coin = Coin(new Vector3(0f, 1f, 0f));
        coin.OnTriggerEnter(magnetFirst ? magnet : car);
        // No tick lies between the two touches. The sixty frames that follow give a drawn coin
        // time to arrive, so a second count would show.
        coin.OnTriggerEnter(magnetFirst ? car : magnet);
        for (int i = 0; i < 60; i++) f.Tick();
        Assert.Equal(1, Coins);
    }

    [Fact]
    public void A_drawn_coin_counts_once_within_a_unit_of_the_magnets_centre()
    {
        // Coin expects a place local to the line, so the spot 3 units beside the magnet is
        // converted from world coordinates.
        var coin = Coin(line.InverseTransformPoint(magnet.transform.Position + new Vector3(3f, 0f, 0f)));
        coin.OnTriggerEnter(magnet);
        Assert.Equal(0, Coins);
        // The coin is now the magnet's child, so the length of its local position is its distance
        // from the magnet's centre.
        float last = coin.transform.LocalPosition.Length();
        Assert.True(last >= 1f);
        int frames = 0;
        // The variable last keeps the distance before each tick. At the end it is at least 1 while
        // the new distance is below 1, so the coin counted on the first frame inside. The limit of
        // 120 ends the loop if it never counts.
        while (Coins == 0 && frames++ < 120)
        {
            last = coin.transform.LocalPosition.Length();
            f.Tick();
        }
        Assert.Equal(1, Coins);
        Assert.True(last >= 1f, $"counted from {last:0.00} away");
        Assert.True(coin.transform.LocalPosition.Length() < 1f);
        Assert.True(frames > 1);
        // It rides along, hidden, until its reset.
        Assert.Equal(magnet.transform, coin.transform.Parent);
        Assert.False(coin.Visual.enabled);
        Assert.False(coin.GetComponent<Collider>().Enabled);
    }

    [Fact]
    public void A_coin_reaching_the_magnet_inside_a_unit_counts_at_once()
    {
        // Half a unit is already inside the limit, so the touch itself must count the coin,
        // without a tick.
        var coin = Coin(line.InverseTransformPoint(magnet.transform.Position + new Vector3(0.5f, 0f, 0f)));
        coin.OnTriggerEnter(magnet);
        Assert.Equal(1, Coins);
    }

    [Fact]
    public void A_reset_during_the_flight_puts_the_coin_back_on_the_road_collectable()
    {
        var home = new Vector3(1f, 1f, 2f);
        var coin = Coin(home);
        coin.OnTriggerEnter(magnet);
        // One frame of flight, so the coin has left its place when the reset comes.
        f.Tick();
        Assert.True(coin.IsAttracted);

        coin.ResetState();

        Assert.False(coin.IsAttracted);
        Assert.Equal(line, coin.transform.Parent);
        Assert.Equal(home, coin.transform.LocalPosition);
        Assert.True(coin.GetComponent<Collider>().Enabled);
        Assert.True(coin.Visual.enabled);
        // If the flight outlived the reset, the coin would move or count during these frames.
        for (int i = 0; i < 60; i++) f.Tick();
        Assert.Equal(0, Coins);
        Assert.Equal(home, coin.transform.LocalPosition);
        coin.OnTriggerEnter(car);
        Assert.Equal(1, Coins);
    }

    [Fact]
    public void Ten_bursts_within_one_duration_make_ten_effects_that_later_bursts_reuse()
    {
        TrackObjects.Register();
        var spawner = ParticleSpawner.Instance;
        spawner.coinFx = TrackObjects.CoinBurst;
        // The spawner is a shared instance that may have created effects already, so only the
        // increase is checked.
        int before = spawner.EffectsCreated;
        for (int i = 0; i < 10; i++) spawner.PlayCoinFx(new Vector3(i, 1f, 0f), 1.5f);
        Assert.Equal(before + 10, spawner.EffectsCreated);
        Assert.Equal(10, spawner.BusyEffects);
        var fx = spawner.GetComponentsInChildren<ParticleEffect>(true);
        // The last burst had i = 9, hence x = 9, and its size applies to all three axes.
        Assert.Contains(fx, e => e.transform.Position == new Vector3(9f, 1f, 0f) && e.transform.LocalScale == new Vector3(1.5f, 1.5f, 1.5f) && e.isPlaying);

        // Runs past the duration because a burst stays busy for a frame more than that.
        GameLoop.RunFor(fx[0].duration + 0.1f, ControlsFixture.Frame);
        Assert.Equal(0, spawner.BusyEffects);

        for (int i = 0; i < 10; i++) spawner.PlayCoinFx(Vector3.Zero, 1f);
        Assert.Equal(before + 10, spawner.EffectsCreated);
    }

    [Fact]
    public void A_burst_stays_out_of_the_pool_for_a_frame_and_its_duration()
    {
        TrackObjects.Register();
        var spawner = ParticleSpawner.Instance;
        spawner.coinFx = TrackObjects.CoinBurst;
        GameLoop.RunFor(1f, ControlsFixture.Frame);
        spawner.PlayCoinFx(Vector3.Zero, 1f);
        var fx = spawner.GetComponentsInChildren<ParticleEffect>(true)[0];
        // The frame after the burst starts its time.
        f.Tick();
        float start = Time.time;
        while (spawner.BusyEffects > 0) f.Tick();
        // The pool can take an effect back only during a tick, so the return may come up to one
        // frame late; the millisecond at each end allows for rounding.
        Assert.InRange(Time.time - start, fx.duration - 1e-3f, fx.duration + ControlsFixture.Frame + 1e-3f);
    }
}
