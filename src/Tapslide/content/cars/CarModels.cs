using System.Numerics;
using Tapslide.Garage;
using Tapslide.Platform;

namespace Tapslide.Content;

/// <summary>
/// The looks of one car skin: its meshes (built once and shared by every car of the skin), where its visual wheels,
/// crown and exhausts sit, and its paint. The physics is the same for every skin (see <see cref="CarTuning"/>):
/// the visual wheels sit over the physics wheels in x and z, only their radius and the body around them differ.
/// </summary>
public sealed class CarDesign
{
    public SkinType Type;
    /// <summary>"Muscle", "Rally", "City", "Transport", "Classic", "Sport" or "OffRoad".</summary>
    public string Family;
    public Mesh Body, Cabin, Wheel;
    /// <summary>Visual wheel centres in the car's frame: front-left, front-right, rear-left, rear-right.</summary>
    public Vector3[] WheelPositions;
    /// <summary>Extra wheels drawn where the body is long (they carry no physics); may be empty.</summary>
    public Vector3[] FakeWheelPositions = [];
    /// <summary>The wheel mesh's own radius.</summary>
    public float WheelRadius;
    /// <summary>Where the crown sits, above the roof.</summary>
    public Vector3 CrownSlot;
    /// <summary>Where boost and start-up effects come out, at the back.</summary>
    public Vector3[] ExhaustPoints = [];
    public CarPaint Paint;
}

/// <summary>The car design of every skin but the test one, built on first use and cached.</summary>
public static class CarModels
{
    static readonly SkinType[] all = Enum.GetValues<SkinType>().Where(t => t != SkinType.Test).ToArray();
    static readonly Dictionary<SkinType, CarDesign> cache = new();
    static readonly object gate = new();

    /// <summary>Every skin that has a car, in the enum's order.</summary>
    public static IReadOnlyList<SkinType> All => all;

    /// <summary>The design of <paramref name="type"/>; the test skin gets the first car's.</summary>
    public static CarDesign Get(SkinType type)
    {
        if (type == SkinType.Test || !Enum.IsDefined(type)) type = all[0];
        lock (gate)
        {
            if (!cache.TryGetValue(type, out var d)) cache[type] = d = Build(type);
            return d;
        }
    }

    static CarDesign Build(SkinType type)
    {
        var paint = CarPaint.Player;
        float ground = -CarTuning.RideHeight;
        var wheels = new Vector3[4];
        for (int i = 0; i < 4; i++)
            wheels[i] = new Vector3(CarTuning.WheelMounts[i].X, ground + CarTuning.WheelRadius, CarTuning.WheelMounts[i].Z);
        return new CarDesign
        {
            Type = type,
            Family = FamilyOf(type),
            Body = CarModel.Body(paint),
            Cabin = CarModel.Cabin(paint),
            Wheel = CarModel.Wheel(paint),
            WheelPositions = wheels,
            WheelRadius = CarTuning.WheelRadius,
            CrownSlot = CrownModel.LocalPosition,
            ExhaustPoints = [new Vector3(-0.5f, ground + 0.45f, -CarTuning.BodySize.Z * 0.5f - 0.1f), new Vector3(0.5f, ground + 0.45f, -CarTuning.BodySize.Z * 0.5f - 0.1f)],
            Paint = paint,
        };
    }

    /// <summary>The family a skin's name puts it in.</summary>
    public static string FamilyOf(SkinType type)
    {
        var name = type.ToString();
        if (name.StartsWith("MuscleCar")) return "Muscle";
        if (name.StartsWith("WRC")) return "Rally";
        if (name.StartsWith("CITY")) return "City";
        if (name.StartsWith("TRANSPORT")) return "Transport";
        if (name.StartsWith("CLASSIC")) return "Classic";
        if (name.StartsWith("SPORT")) return "Sport";
        if (name.StartsWith("OFFROAD")) return "OffRoad";
        return "Sport";
    }
}
