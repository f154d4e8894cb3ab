using Cutwater.Engine;

namespace Cutwater.Game;

/// <summary>The one place the game's component types and layer names are made known to content.</summary>
public static class GameTypes
{
    public static void Register(ComponentRegistry registry)
    {
        registry.RegisterAssembly(typeof(GameTypes).Assembly);
        registry.DeclareLayers(GameLayers.Table);
    }
}
