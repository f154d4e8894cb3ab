using Cutwater.Engine;

namespace Cutwater.Game;

/// <summary>The one place the game's component types are made known to content.</summary>
public static class GameTypes
{
    public static void Register(ComponentRegistry registry) => registry.RegisterAssembly(typeof(GameTypes).Assembly);
}
