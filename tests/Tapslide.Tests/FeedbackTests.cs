/*
 * Checks the feedback for race events and the placing of on-screen tags. Sound tests compare
 * AudioSystem's request counters before and after an action. Crash tests start from CrashScene,
 * which attaches the effects and a camera shake to the fixture's car and sets it falling, then
 * drive GameOver or move the car by hand and tick frames. The placement tests call
 * OverlayPlacement.Place with plain numbers and need no scene.
 */
using System.Numerics;
using Tapslide.CameraRig;
using Tapslide.Content;
using Tapslide.Content.Sounds;
using Tapslide.Core;
using Tapslide.Opponents;
using Tapslide.Platform;
using Tapslide.Progression;
using Tapslide.Tests.Fixtures;
using Tapslide.Track;
using Tapslide.Vehicle;
using State = Tapslide.Core.GameManager.State;

namespace Tapslide.Tests;

/// <summary>What the player hears and sees at each event: the sound requests (no device needed), the crash's burst, jolt and held wreck.</summary>
public sealed class FeedbackTests
{
    /// <summary>
    /// Passes if the action raised the clip's counter at all, so earlier requests don't matter and
    /// several at once are fine. Because it only compares before and after, calls can be nested to
    /// check two clips on one action.
    /// </summary>
    static void Requests(string clip, Action act)
    {
        int before = AudioSystem.Requests(clip);
        act();
        Assert.True(AudioSystem.Requests(clip) > before, $"no request for '{clip}'");
    }

    /// <summary>The fixture's car, floating and out of the death rules, with a collider for gates and obstacles.</summary>
    static Collider Float(GameManager gm)
    {
        // The returned collider is handed straight to OnTriggerEnter and OnCollisionEnter by the
        // test, so no physical contact has to be staged.
        var car = gm.Player;
        car.Rigidbody.useGravity = false;
        car.GetComponent<Player>().Enabled = false;
        return car.gameObject.AddComponent(new BoxCollider { size = new Vector3(1.9f, 1.2f, 4.2f) });
    }

    [Fact]
    public void Every_action_with_feedback_requests_its_sound()
    {
        // The steps below share one running game and depend on their order: menu, race, crash,
        // result screen, menu again, then two finishes.
        var f = ScreensFixture.Build(level: 5);
        var gm = f.Gm;
        var audio = f.Screens.Audio;
        CrashEffects.Attach(gm.Player.gameObject, null);
        Assert.True(AudioSystem.Requests(GameSounds.MenuMusicName) > 0, "no menu music");
        Assert.True(audio.backgroundMusic.isPlaying);

        Requests(GameSounds.RaceMusicName, () => { f.Menu.startButton.Click(); f.Frames(2); });
        Assert.True(audio.gameMusic.isPlaying);
        Assert.False(audio.backgroundMusic.isPlaying);
        var carCollider = Float(gm);
        var input = gm.PlayerInput;

        // A tap lasting one frame: the override is set for a single frame and put back to 0 before
        // the next one runs.
        Requests(GameSounds.TapName, () => { input.OverrideTouchDown = 1; f.Frames(1); input.OverrideTouchDown = 0; f.Frames(1); });

        // The drift's skid is a loop: it is heard once the car slides sideways.
        gm.Player.Rigidbody.velocity = gm.Player.transform.Right * 12f;
        f.Frames(1);
        Assert.True(audio.skiddingSound.isPlaying && audio.skiddingSound.volume > 0f, "no skid while sliding");

        var gate = new GameObject("Gate").AddComponent<BonusPointsGate>();
        Requests(GameSounds.GateName, () => gate.OnTriggerEnter(carCollider));
        Requests(GameSounds.MultiplierUpName, () => gm.PointsGateMultiplierIncrease(3));
        // This must follow the multiplier increase above, since breaking a combo at x1 requests no
        // sound.
        Requests(GameSounds.MultiplierLostName, () => gm.ComboBroken());
        Requests(GameSounds.CoinName, () => gm.Coins.Value += 2);
        var cone = new GameObject("Cone") { tag = Player.ObstacleTag }.AddComponent<Obstacle>();
        Requests(GameSounds.ObstacleName, () => cone.OnCollisionEnter(new Collision { collider = carCollider }));

        // One GameOver call, with a frame after it, has to request both the crash and the game
        // over clip.
        Requests(GameSounds.CrashName, () => Requests(GameSounds.GameOverName, () => { gm.GameOver(); f.Frames(1); }));
        Requests(GameSounds.ClickName, f.Continue);
        // Both conditions are needed: an empty FlyingTemplates alone doesn't show that anything
        // has flown in, while a total above zero does.
        Requests(GameSounds.FlyInName, () => f.RunUntil(() => f.Result.FlyingTemplates.Count == 0 && f.Result.TotalCoins > 0));
        f.WaitForMenu();
        Requests(GameSounds.UpgradeName, () => PlayerStats.UpgradeCoinsMultiplier(forFree: true));

        Requests(GameSounds.WinName, () => f.Finish(coins: 3));
        Assert.Equal(1, gm.FinishPlace);
        f.Continue();
        f.WaitForMenu();
        // The win count is remembered because second place must request the finish sound and leave
        // the fanfare untouched. One bot already home makes the player's place 2.
        int fanfares = AudioSystem.Requests(GameSounds.WinName);
        f.AddFinishedBots(1);
        Requests(GameSounds.FinishName, () => f.Finish(coins: 3));
        Assert.Equal(2, gm.FinishPlace);
        Assert.Equal(fanfares, AudioSystem.Requests(GameSounds.WinName));
    }

    [Fact]
    public void Stopping_the_sound_or_a_falling_coin_count_requests_nothing()
    {
        var f = ScreensFixture.Build(level: 5);
        f.Gm.StartGame();
        f.Gm.Coins.Value = 10;
        // The rise from 0 to 10 gets a frame to be handled before the counters are read, so that
        // its own coin sound can't be mistaken for one caused by the fall to 4.
        f.Frames(1);
        int coins = AudioSystem.Requests(GameSounds.CoinName), lost = AudioSystem.Requests(GameSounds.MultiplierLostName);
        f.Gm.Coins.Value = 4;
        // At x1 there is no combo to lose.
        f.Gm.ComboBroken();
        f.Frames(1);
        Assert.Equal(coins, AudioSystem.Requests(GameSounds.CoinName));
        Assert.Equal(lost, AudioSystem.Requests(GameSounds.MultiplierLostName));
    }

    /// <summary>
    /// Returns a race in progress with the car moving down at 8 and forward at 3. The level decides
    /// what GameOver leads to: at 5 the race fails, at 1 the car is revived.
    /// </summary>
    static (GameManager gm, CrashFeedback crash, CameraShake shake) CrashScene(int level)
    {
        GameManager gm = null;
        CrashFeedback crash = null;
        CameraShake shake = null;
        // The effects are attached inside configure, which runs before the fixture's first frame;
        // the locals carry them out of the callback.
        gm = RaceFixture.Build(level, configure: g =>
        {
            shake = new GameObject("Camera").AddComponent<CameraShake>();
            crash = CrashEffects.Attach(g.player.gameObject, shake);
        });
        GameLoop.RunFrames(3, 1f / 60f);
        gm.StartGame();
        GameLoop.RunFrames(2, 1f / 60f);
        gm.Player.Rigidbody.velocity = new Vector3(0f, -8f, 3f);
        return (gm, crash, shake);
    }

    [Fact]
    public void A_wreck_bursts_shakes_the_camera_and_stays_where_it_ended()
    {
        var (gm, crash, shake) = CrashScene(level: 5);
        var cam = shake.transform;
        // The resting position is read before the crash, so that both the size of the jolt and the
        // return from it can be measured against it.
        var rest = cam.Position;
        gm.GameOver();
        Assert.Equal(State.Level_Failed, gm.CurrentState.CurrentValue);
        Assert.Equal(1, crash.Crashes);
        Assert.True(crash.burst.isPlaying && crash.smoke.isPlaying && crash.flash.isPlaying);
        GameLoop.Tick(1f / 60f);
        Assert.True(crash.burst.particleCount > 20);
        Assert.All(crash.burst.Particles.ToArray(), p => Assert.True(Vector3.Distance(p.position, gm.Player.transform.Position) < 3f));
        var body = gm.Player.Rigidbody;
        Assert.True(body.isKinematic);
        Assert.Equal(Vector3.Zero, body.velocity);

        var at = gm.Player.transform.Position;
        float moved = 0f;
        // The largest offset over 20 frames is kept, because a shake can pass close to the rest
        // position on any one frame.
        for (int i = 0; i < 20; i++)
        {
            GameLoop.Tick(1f / 60f);
            moved = MathF.Max(moved, Vector3.Distance(cam.Position, rest));
        }
        Assert.InRange(moved, 0.05f, 1f);
        Assert.Equal(at, gm.Player.transform.Position);
        // With the frames above this makes 51 since the crash, or 0.85 seconds, by which time the
        // shake must be over.
        GameLoop.RunFrames(30, 1f / 60f);
        Assert.False(shake.IsShaking);
        // The jolt leaves the camera where it was.
        Assert.True(Vector3.Distance(cam.Position, rest) < 1e-4f);
    }

    [Fact]
    public void A_car_leaving_the_road_bursts_as_it_drops_past_the_edge_not_again_at_the_death_line()
    {
        var (gm, crash, shake) = CrashScene(level: 5);
        // With PlayerRules off, the drop doesn't end the race by itself, so the impact can be seen
        // while the state is still Level_Playing.
        gm.PlayerRules.Enabled = false;
        gm.Player.transform.Position += new Vector3(0f, -1f, 0f);
        GameLoop.Tick(1f / 60f);
        Assert.Equal(0, crash.Impacts);
        // The first drop of 1 counts no impact; this one brings the total to 2.5, besides the
        // car's own fall, and must count exactly one.
        gm.Player.transform.Position += new Vector3(0f, -1.5f, 0f);
        GameLoop.Tick(1f / 60f);
        Assert.Equal(1, crash.Impacts);
        Assert.True(crash.burst.isPlaying && shake.IsShaking);
        Assert.Equal(State.Level_Playing, gm.CurrentState.CurrentValue);

        // GameOver raises Crashes, but Impacts stays at 1 because the burst has already happened
        // on the way down.
        gm.GameOver();
        Assert.Equal(1, crash.Crashes);
        Assert.Equal(1, crash.Impacts);
    }

    [Fact]
    public void A_revived_crash_still_bursts_but_the_car_drives_on()
    {
        // At level 1 the crash still counts, yet 30 frames later the race is on again and the body
        // is no longer held kinematic.
        var (gm, crash, _) = CrashScene(level: 1);
        gm.GameOver();
        Assert.Equal(1, crash.Crashes);
        GameLoop.RunFrames(30, 1f / 60f);
        Assert.Equal(State.Level_Playing, gm.CurrentState.CurrentValue);
        Assert.False(gm.Player.Rigidbody.isKinematic);
    }
}

/// <summary>
/// Coordinates start at the canvas centre, so the 640 x 1136 canvas spans -320 to 320 and -568 to
/// 568. A placed point is the middle of the tag's bottom edge.
/// </summary>
public sealed class OverlayPlacementTests
{
    static readonly Vector2 Canvas = new(640f, 1136f), Tag = new(200f, 70f);
    const float Reserve = OverlayPlacement.DefaultTopReserve;

    [Theory]
    // x, y in, shown, x, y out: in the clear it stays; near a side it moves in; off the screen or up in the HUD band it hides.
    [InlineData(0f, -100f, true, 0f, -100f)]
    [InlineData(300f, -100f, true, 212f, -100f)]
    [InlineData(-290f, 0f, true, -212f, 0f)]
    [InlineData(420f, 0f, false, 0f, 0f)]
    [InlineData(0f, -600f, false, 0f, 0f)]
    [InlineData(0f, 150f, true, 0f, 150f)]
    [InlineData(0f, 160f, false, 0f, 0f)]
    public void A_tag_stays_inside_the_screen_and_out_of_the_hud(float x, float y, bool shown, float ox, float oy)
    {
        // A tag 200 wide pushed in from x = 300 ends at 212, which leaves 320 - 212 - 100 = 8
        // units to the side. With a height of 70, a bottom edge at 150 still fits under the
        // reserve and one at 160 doesn't.
        bool ok = OverlayPlacement.Place(new Vector2(x, y), Tag, Canvas, Reserve, Array.Empty<UIRect>(), out var p);
        Assert.Equal(shown, ok);
        if (shown) Assert.Equal(new Vector2(ox, oy), p);
    }

    [Fact]
    public void Tags_on_one_spot_stack_up_instead_of_covering_each_other()
    {
        var taken = new List<UIRect>();
        // Each tag must start at or above the top of the earlier ones, so the bottoms are at least
        // 0, 70 and 140. A fourth would start at 210 or higher, inside the reserve, and is
        // refused.
        for (int i = 0; i < 3; i++)
        {
            Assert.True(OverlayPlacement.Place(new Vector2(10f * i, 0f), Tag, Canvas, Reserve, taken, out var p));
            foreach (var r in taken) Assert.True(p.Y >= r.yMax, $"tag {i} covers an earlier one");
            // The test records each placed rectangle itself, turning the bottom-middle point into
            // a corner by taking off half the width.
            taken.Add(new UIRect(p.X - Tag.X * 0.5f, p.Y, Tag.X, Tag.Y));
        }
        // A pile that would climb into the HUD's band is cut short instead.
        Assert.False(OverlayPlacement.Place(new Vector2(0f, 0f), Tag, Canvas, Reserve, taken, out _));
    }
}
