using Tapslide.Road;

namespace Tapslide.Content;

/// <summary>
/// The names of the roadside decor templates of the locations, with their categories.
/// The decor builder makes a template under each name.
/// </summary>
public static class DecorNames
{
    public const string Town_House = "Town_House";
    public const string Town_Shop = "Town_Shop";
    public const string Town_Tree = "Town_Tree";

    public const string Port_Crane = "Port_Crane";
    public const string Port_Warehouse = "Port_Warehouse";
    public const string Port_Containers = "Port_Containers";
    public const string Port_Boat = "Port_Boat";
    public const string Port_Bollard = "Port_Bollard";

    public const string Farm_Barn = "Farm_Barn";
    public const string Farm_House = "Farm_House";
    public const string Farm_Haystack = "Farm_Haystack";
    public const string Farm_Tree = "Farm_Tree";

    public const string Winter_Lodge = "Winter_Lodge";
    public const string Winter_Hut = "Winter_Hut";
    public const string Winter_Pine = "Winter_Pine";
    public const string Winter_Snowman = "Winter_Snowman";

    public static readonly IReadOnlyDictionary<string, DecorCategory> Categories = new Dictionary<string, DecorCategory>
    {
        [Town_House] = DecorCategory.TownMedium,
        [Town_Shop] = DecorCategory.TownMedium,
        [Town_Tree] = DecorCategory.TownMedium,
        [Port_Crane] = DecorCategory.PortLarge,
        [Port_Warehouse] = DecorCategory.PortLarge,
        [Port_Containers] = DecorCategory.PortMedium,
        [Port_Boat] = DecorCategory.PortMedium,
        [Port_Bollard] = DecorCategory.PortSmall,
        [Farm_Barn] = DecorCategory.FarmLarge,
        [Farm_House] = DecorCategory.FarmMedium,
        [Farm_Haystack] = DecorCategory.FarmSmall,
        [Farm_Tree] = DecorCategory.FarmMedium,
        [Winter_Lodge] = DecorCategory.WinterLarge,
        [Winter_Hut] = DecorCategory.WinterMedium,
        [Winter_Pine] = DecorCategory.WinterSmall,
        [Winter_Snowman] = DecorCategory.WinterSmall,
    };
}
