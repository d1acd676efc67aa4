using System.Numerics;
using System.Runtime.CompilerServices;
using Tapslide.Core;
using Tapslide.Opponents;
using Tapslide.Platform;
using Tapslide.Vehicle;

namespace Tapslide.Content;

/// <summary>
/// The opponent's car template "BotCar": the player's car (same physics and wheels) in a skin of its own,
/// tagged "Bot", with the touch controls set up for a bot, the bot driver, and a contact volume round the body.
/// </summary>
public static class BotCar
{
    public const string TEMPLATE = BotTuning.TEMPLATE;

#pragma warning disable CA2255 // the library registers its own content; nothing else has to remember to
    [ModuleInitializer]
    internal static void Hook() => RaceScene.RegisterContent += tuning => Register(tuning);
#pragma warning restore CA2255

    /// <summary>Registers the template; its cars are built with <paramref name="tuning"/> (the shipped one by default).</summary>
    public static void Register(Tuning tuning = null)
    {
        tuning ??= Tuning.Default;
        Templates.Register(TEMPLATE, parent => Build(parent, tuning));
        Physics.IgnoreLayerCollision(CarTuning.CarLayer, CarTuning.CarLayer);
        Physics.IgnoreLayerCollision(BotTuning.ContactLayer, BotTuning.ContactLayer);
    }

    public static GameObject Build(Transform parent, Tuning tuning)
    {
        var car = PlayerCar.BuildCar(parent, TEMPLATE, BotController.TAG, isBot: true, tuning.Car);
        var input = car.AddComponent<VehicleInput>();
        tuning.Bots.ApplyControls(input, tuning.Controls);
        var bot = car.AddComponent(new BotController { vehicleInput = input });
        tuning.Bots.Apply(bot);

        // Untagged, so road markers and finish lines see the body only, once.
        var contact = new GameObject("Contact", car.transform) { layer = BotTuning.ContactLayer };
        contact.AddComponent(new BoxCollider { isTrigger = true, center = BotTuning.ContactCenter, size = tuning.Bots.ContactSize });

        return car;
    }

    /// <summary>The race scene's bots manager: the bot template and the start grid's slots as its children.</summary>
    public static BotsManager BuildManager(BotTuning tuning)
    {
        var go = new GameObject("BotsManager");
        var slots = tuning.StartPoints;
        var points = new Transform[slots.Length];
        for (int i = 0; i < points.Length; i++)
        {
            points[i] = new GameObject("StartPoint" + i, go.transform).transform;
            var at = slots[i];
            points[i].Position = at;
            // Toed in a hair toward the middle (the controls give no engine to a car exactly on its heading).
            points[i].Rotation = Quat.Euler(0f, at.X < 0f ? BotController.PlacementYaw : -BotController.PlacementYaw, 0f);
        }
        return go.AddComponent(new BotsManager { template = TEMPLATE, startPoints = points });
    }
}
