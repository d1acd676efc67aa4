using System.Runtime.CompilerServices;

namespace Tapslide.Content.Road;

/// <summary>Hooks the road content into the race scene's content registration as soon as the game library loads.</summary>
static class RoadContent
{
#pragma warning disable CA2255 // the library registers its own content; nothing else has to remember to
    [ModuleInitializer]
    internal static void Hook() => RaceScene.RegisterContent += RoadTemplates.Register;
#pragma warning restore CA2255
}
