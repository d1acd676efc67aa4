namespace Tapslide.Road;

/// <summary>Width class of a chunk's entry or exit.</summary>
public enum RoadSize
{
    Small = 0,
    Medium = 1,
    Big = 2,
}

/// <summary>Difficulty of a chunk object group; a chunk pack lists the ones allowed on its levels.</summary>
public enum GroupDifficulty
{
    Easy = 0,
    Medium = 1,
    Hard = 2,
}

/// <summary>Size category of a decor point and a decor object. The values are not contiguous.</summary>
public enum DecorCategory
{
    None = 0,
    TownMedium = 2,
    PortLarge = 10,
    PortMedium = 11,
    PortSmall = 12,
    FarmMedium = 21,
    FarmSmall = 22,
    FarmLarge = 23,
    WinterSmall = 30,
    WinterMedium = 31,
    WinterLarge = 32,
}
