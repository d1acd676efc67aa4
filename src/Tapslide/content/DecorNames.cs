/*
 * Holds the roadside decor templates as one ordered table of name and category, from which the
 * per-world lists and the category lookup are both derived. DefaultBalance asks OfWorld for the
 * names of one world by prefix, then looks up each name in Categories to build that location's
 * decor references. A name constant takes part in this only once it has a row in All. The order of
 * rows in All carries through OfWorld into the location's object list.
 */
using Tapslide.Road;

namespace Tapslide.Content;

/// <summary>
/// The names of the roadside decor templates of the locations, with their categories.
/// The decor builder makes a template under each name.
/// </summary>
public static class DecorNames
{
    /// <summary>
    /// The text before the underscore is what assigns a template to a world: OfWorld("Town") keeps
    /// names starting with "Town_", compared by case, so a changed prefix drops the template from
    /// that world. These four all share the one category TownMedium.
    /// </summary>
    public const string Town_House = "Town_House";
    public const string Town_Shop = "Town_Shop";
    public const string Town_Tree = "Town_Tree";
    public const string Town_Square = "Town_Square";

    /// <summary>
    /// OfWorld("Port") yields these eleven names: four large, four medium, then three small.
    /// </summary>
    public const string Port_Crane = "Port_Crane";
    public const string Port_Warehouse = "Port_Warehouse";
    public const string Port_Lighthouse = "Port_Lighthouse";
    public const string Port_CargoShip = "Port_CargoShip";
    public const string Port_Containers = "Port_Containers";
    public const string Port_Boat = "Port_Boat";
    public const string Port_Tanks = "Port_Tanks";
    public const string Port_Pier = "Port_Pier";
    public const string Port_Bollard = "Port_Bollard";
    public const string Port_Buoy = "Port_Buoy";
    public const string Port_Crates = "Port_Crates";

    /// <summary>
    /// The category comes from the row in All and not from the name, so Farm_Pasture is large while
    /// Farm_Field is medium. Farm_House and Town_House stay separate keys because the prefix is
    /// part of the name.
    /// </summary>
    public const string Farm_Barn = "Farm_Barn";
    public const string Farm_Windmill = "Farm_Windmill";
    public const string Farm_Silos = "Farm_Silos";
    public const string Farm_Pasture = "Farm_Pasture";
    public const string Farm_House = "Farm_House";
    public const string Farm_Tree = "Farm_Tree";
    public const string Farm_Tractor = "Farm_Tractor";
    public const string Farm_Field = "Farm_Field";
    public const string Farm_Coop = "Farm_Coop";
    public const string Farm_Haystack = "Farm_Haystack";
    public const string Farm_Fence = "Farm_Fence";
    public const string Farm_Scarecrow = "Farm_Scarecrow";

    public const string Winter_Lodge = "Winter_Lodge";
    public const string Winter_FirGrove = "Winter_FirGrove";
    public const string Winter_IcePond = "Winter_IcePond";
    public const string Winter_Hut = "Winter_Hut";
    public const string Winter_Igloo = "Winter_Igloo";
    /// <summary>
    /// Medium despite its name; the large firs entry is Winter_FirGrove.
    /// </summary>
    public const string Winter_BigFir = "Winter_BigFir";
    public const string Winter_SnowBank = "Winter_SnowBank";
    public const string Winter_Pine = "Winter_Pine";
    public const string Winter_Snowman = "Winter_Snowman";
    public const string Winter_IceBlocks = "Winter_IceBlocks";

    /// <summary>Every decor template with its category, in the order the worlds' decor sets list them.</summary>
    public static readonly IReadOnlyList<(string name, DecorCategory category)> All =
    [
        (Town_House, DecorCategory.TownMedium),
        (Town_Shop, DecorCategory.TownMedium),
        (Town_Tree, DecorCategory.TownMedium),
        (Town_Square, DecorCategory.TownMedium),
        (Port_Crane, DecorCategory.PortLarge),
        (Port_Warehouse, DecorCategory.PortLarge),
        (Port_Lighthouse, DecorCategory.PortLarge),
        (Port_CargoShip, DecorCategory.PortLarge),
        (Port_Containers, DecorCategory.PortMedium),
        (Port_Boat, DecorCategory.PortMedium),
        (Port_Tanks, DecorCategory.PortMedium),
        (Port_Pier, DecorCategory.PortMedium),
        (Port_Bollard, DecorCategory.PortSmall),
        (Port_Buoy, DecorCategory.PortSmall),
        (Port_Crates, DecorCategory.PortSmall),
        (Farm_Barn, DecorCategory.FarmLarge),
        (Farm_Windmill, DecorCategory.FarmLarge),
        (Farm_Silos, DecorCategory.FarmLarge),
        (Farm_Pasture, DecorCategory.FarmLarge),
        (Farm_House, DecorCategory.FarmMedium),
        (Farm_Tree, DecorCategory.FarmMedium),
        (Farm_Tractor, DecorCategory.FarmMedium),
        (Farm_Field, DecorCategory.FarmMedium),
        (Farm_Coop, DecorCategory.FarmMedium),
        (Farm_Haystack, DecorCategory.FarmSmall),
        (Farm_Fence, DecorCategory.FarmSmall),
        (Farm_Scarecrow, DecorCategory.FarmSmall),
        (Winter_Lodge, DecorCategory.WinterLarge),
        (Winter_FirGrove, DecorCategory.WinterLarge),
        (Winter_IcePond, DecorCategory.WinterLarge),
        (Winter_Hut, DecorCategory.WinterMedium),
        (Winter_Igloo, DecorCategory.WinterMedium),
        (Winter_BigFir, DecorCategory.WinterMedium),
        (Winter_SnowBank, DecorCategory.WinterMedium),
        (Winter_Pine, DecorCategory.WinterSmall),
        (Winter_Snowman, DecorCategory.WinterSmall),
        (Winter_IceBlocks, DecorCategory.WinterSmall),
    ];

    /// <summary>
    /// Static initializers run in textual order, so this must stay below All; above it, All would
    /// still be null and ToDictionary would throw. A name listed twice in All also throws here,
    /// which makes the whole type fail to initialize. Looking up a name without a row in All throws
    /// KeyNotFoundException; for example, Categories[Port_Buoy] gives PortSmall.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, DecorCategory> Categories = All.ToDictionary(t => t.name, t => t.category);

    /// <summary>Every template of a world, in the order the world's decor set lists them.</summary>
    public static string[] OfWorld(string prefix) => All.Where(t => t.name.StartsWith(prefix + "_", StringComparison.Ordinal)).Select(t => t.name).ToArray();
}
