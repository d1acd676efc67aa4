using System.Numerics;
using Tapslide.Core;
using Tapslide.Opponents;
using Tapslide.Platform;
using Tapslide.Services;

namespace Tapslide.Tests.Fixtures;

/// <summary>
/// The race fixture with opponents: its test bot template, optional grid slots, bodies that float (the test road
/// has no surface), and helpers to fake the player's activation volume and car contacts.
/// </summary>
public sealed class BotFixture
{
    /// <summary>One fixed step a frame: the bots drive on the fixed step.</summary>
    public const float Frame = Time.FixedDeltaTime;
    public GameManager Gm { get; }
    public BotsManager Bots => Gm.BotsManager;

    public BotFixture(int level = 3, int gridSlots = 0, int controlType = 0, Action<GameManager> configure = null)
    {
        Gm = RaceFixture.Build(storedLevel: level, configure: g =>
        {
            ZarvoKit.gameConfig.control_type = controlType;
            var slots = new Transform[gridSlots];
            for (int i = 0; i < gridSlots; i++)
            {
                slots[i] = new GameObject("Slot" + i, g.botsManager.transform).transform;
                slots[i].Position = new Vector3(i % 2 == 0 ? -3f : 3f, 0.6f, 3f + i);
            }
            g.botsManager.startPoints = slots;
            configure?.Invoke(g);
        });
        Float(Gm.Player.Rigidbody);
        // The test cars stand still; standing still is not what these tests are about.
        var rules = Gm.PlayerRules;
        if (rules != null) rules.stuckSeconds = float.MaxValue;
        // Chunk bots of levels above 1 are seeded on the frame after the build.
        Tick();
        foreach (var b in Bots.ActiveBots) Float(b.Body);
    }

    public static void Float(Rigidbody body)
    {
        if (body != null) body.useGravity = false;
    }

    public void Tick() => GameLoop.Tick(Frame);
    public void Run(float seconds) => GameLoop.RunFor(seconds, Frame);

    /// <summary>A fresh bot from the manager, floating, parked at <paramref name="position"/>.</summary>
    public BotController Bot(Vector3 position)
    {
        var bot = Bots.GetBot();
        Float(bot.Body);
        bot.transform.Position = position;
        return bot;
    }

    public static Collider Tagged(string tag, Transform parent = null)
        => new GameObject(tag + " collider", parent) { tag = tag }.AddComponent(new BoxCollider { isTrigger = true });

    /// <summary>The player's activation volume as the bot's trigger sees it.</summary>
    public Collider Activator() => Tagged(BotController.ACTIVATOR_TAG, Gm.Player.transform);

    /// <summary>The player's body collider (on the player's car, tagged "Player").</summary>
    public Collider PlayerCollider() => Gm.Player.GetComponent<Collider>() ?? Gm.Player.gameObject.AddComponent(new BoxCollider { size = new Vector3(1.9f, 1f, 4.2f) });
}
