namespace Tapslide.Garage;

/// <summary>
/// A car skin. Stored and passed as its integer value; the name doubles as the resource name of
/// the skin's template ("Skins/" + name).
/// </summary>
public enum SkinType
{
    MuscleCar_Black = 0,
    MuscleCar_Red = 1,
    WRC_1 = 2,
    WRC_2 = 3,
    WRC_3 = 4,
    WRC_4 = 5,
    WRC_5 = 6,
    WRC_6 = 7,
    WRC_7 = 8,
    WRC_8 = 9,
    WRC_9 = 10,
    WRC_10 = 11,
    WRC_11 = 12,
    WRC_12 = 13,
    CITY_1 = 14,
    CITY_2 = 15,
    CITY_3 = 16,
    CITY_4 = 17,
    CITY_5 = 18,
    TRANSPORT_5 = 19,
    CLASSIC_1 = 20,
    CLASSIC_2 = 21,
    CLASSIC_3 = 22,
    CLASSIC_4 = 23,
    CLASSIC_8 = 24,
    SPORT_1 = 25,
    SPORT_2 = 26,
    SPORT_5 = 27,
    SPORT_7 = 28,
    SPORT_8 = 29,
    OFFROAD_6 = 30,
    OFFROAD_7 = 31,
    OFFROAD_8 = 32,
    OFFROAD_9 = 33,
    OFFROAD_10 = 34,
    Test = 35,
}

public static class SkinTypes
{
    /// <summary>The highest stored skin number.</summary>
    public const int MaxValue = (int)SkinType.Test;
}
