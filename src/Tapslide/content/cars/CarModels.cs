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

    /// <summary>Builds the design afresh (the cache keeps the first).</summary>
    internal static CarDesign Build(SkinType type)
    {
        var d = new CarFamilies.Draft { P = PaintOf(type) };
        int v = VariantOf(type);
        string family = FamilyOf(type);
        switch (family)
        {
            case "Muscle": CarFamilies.Muscle(d, v); break;
            case "Rally": CarFamilies.Rally(d, v); break;
            case "City": CarFamilies.City(d, v); break;
            case "Transport": CarFamilies.Transport(d); break;
            case "Classic": CarFamilies.Classic(d, v); break;
            case "Sport": CarFamilies.Sport(d, v); break;
            default: CarFamilies.OffRoad(d, v); break;
        }
        float ground = -CarTuning.RideHeight;
        var wheels = new Vector3[4];
        // Over the physics wheels in x and z, standing on the road.
        for (int i = 0; i < 4; i++)
            wheels[i] = new Vector3(CarTuning.WheelMounts[i].X, ground + d.R, CarTuning.WheelMounts[i].Z);
        for (int i = 0; i < d.Fakes.Count; i++) d.Fakes[i] = d.Fakes[i] with { Y = ground + d.R };
        string name = type.ToString();
        return new CarDesign
        {
            Type = type,
            Family = family,
            Body = d.Body.ToMesh(name + "Body"),
            Cabin = d.Cabin.ToMesh(name + "Cabin"),
            Wheel = CarKit.Wheel(name + "Wheel", d.R, d.W, d.Rim, d.P),
            WheelPositions = wheels,
            FakeWheelPositions = d.Fakes.ToArray(),
            WheelRadius = d.R,
            CrownSlot = d.Crown,
            ExhaustPoints = d.Exhausts.ToArray(),
            Paint = d.P,
        };
    }

    /// <summary>The skin's place among the cars of its family (0 for the first).</summary>
    static int VariantOf(SkinType type)
    {
        var family = FamilyOf(type);
        int v = 0;
        foreach (var t in all)
        {
            if (t == type) return v;
            if (FamilyOf(t) == family) v++;
        }
        return v;
    }

    static CarPaint Paint(uint body, uint accent, uint rim, uint trim = 0x2E3036, uint glass = 0x2B3A55)
        => new(Color.FromHex(body), Color.FromHex(accent), Color.FromHex(glass), Color.FromHex(0x26272B), Color.FromHex(rim),
            Color.FromHex(0xFFF4C2), Color.FromHex(0xB0122B), Color.FromHex(trim));

    /// <summary>Body, accent (stripes and liveries), rims and trim of every skin.</summary>
    static CarPaint PaintOf(SkinType type) => type switch
    {
        SkinType.MuscleCar_Black => Paint(0x1F2024, 0xF2F2F2, 0xC9CDD2, 0x101114),
        SkinType.MuscleCar_Red => Paint(0xC8102E, 0x141414, 0xD9DCE1),
        SkinType.WRC_1 => Paint(0xF4F6F8, 0x1D4ED8, 0xF4F6F8),
        SkinType.WRC_2 => Paint(0x1E40AF, 0xFACC15, 0xFACC15),
        SkinType.WRC_3 => Paint(0xDC2626, 0xFFFFFF, 0xE5E7EB),
        SkinType.WRC_4 => Paint(0x15803D, 0xF8FAFC, 0xF8FAFC),
        SkinType.WRC_5 => Paint(0xF97316, 0x1E3A8A, 0x1E3A8A),
        SkinType.WRC_6 => Paint(0xFDE047, 0x111827, 0x111827),
        SkinType.WRC_7 => Paint(0xC0C6CE, 0xE11D48, 0x30343B),
        SkinType.WRC_8 => Paint(0x18181B, 0xA3E635, 0xA3E635),
        SkinType.WRC_9 => Paint(0x7DD3FC, 0xEC4899, 0xFFFFFF),
        SkinType.WRC_10 => Paint(0x6D28D9, 0xFBBF24, 0xFBBF24),
        SkinType.WRC_11 => Paint(0x14532D, 0xFB923C, 0xD9DCE1),
        SkinType.WRC_12 => Paint(0xFFFFFF, 0xDC2626, 0xDC2626),
        SkinType.CITY_1 => Paint(0x86E3C3, 0xFFFFFF, 0xE5E7EB),
        SkinType.CITY_2 => Paint(0xA5C8F0, 0x3B4A63, 0xD9DCE1),
        SkinType.CITY_3 => Paint(0xFFD23F, 0x2B2D33, 0xD9DCE1),
        SkinType.CITY_4 => Paint(0xD62839, 0xFAFAFA, 0xFAFAFA),
        SkinType.CITY_5 => Paint(0xC4B5FD, 0x6D28D9, 0xD9DCE1),
        SkinType.TRANSPORT_5 => Paint(0x2563EB, 0xF5F5F4, 0xD6D3D1),
        SkinType.CLASSIC_1 => Paint(0x1C1917, 0xB45309, 0xE7E5E4, 0x1C1917, 0x4B6584),
        SkinType.CLASSIC_2 => Paint(0x5EC4C1, 0xFFF7E6, 0xF1F1F1, 0x2E3036, 0x4B6584),
        SkinType.CLASSIC_3 => Paint(0xF3E3A8, 0xFFFFFF, 0xE7E5E4, 0x3F3F46, 0x4B6584),
        SkinType.CLASSIC_4 => Paint(0x9F1D20, 0xF5F0E1, 0xE7E5E4, 0x2E3036, 0x4B6584),
        SkinType.CLASSIC_8 => Paint(0x2F5D3A, 0xE8D8A8, 0xE7E5E4, 0x3A2A1E, 0x4B6584),
        SkinType.SPORT_1 => Paint(0xFACC15, 0x111111, 0x1F1F1F, 0x141414),
        SkinType.SPORT_2 => Paint(0xEA580C, 0xFFFFFF, 0x2A2A2A, 0x141414),
        SkinType.SPORT_5 => Paint(0x1D4ED8, 0xE5E7EB, 0xB8BCC4, 0x141414),
        SkinType.SPORT_7 => Paint(0x84CC16, 0x171717, 0x2A2A2A, 0x141414),
        SkinType.SPORT_8 => Paint(0xF1F5F9, 0xEF4444, 0x1F1F1F, 0x141414),
        SkinType.OFFROAD_6 => Paint(0x6B7A3A, 0xE8DFC8, 0x2E3036, 0x2E3036),
        SkinType.OFFROAD_7 => Paint(0xD6B27A, 0x7C2D12, 0x2E3036, 0x2E3036),
        SkinType.OFFROAD_8 => Paint(0xF97316, 0x1F2937, 0xD1D5DB, 0x1F2937),
        SkinType.OFFROAD_9 => Paint(0x1E3A8A, 0xFDE047, 0xD1D5DB, 0x18181B),
        _ => Paint(0xB91C1C, 0xF5F5F4, 0xD1D5DB, 0x2E3036),
    };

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
