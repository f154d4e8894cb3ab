/*
 * Loads a scene file written to a temporary folder and records, from inside each Created, whether
 * the object is active and whether it can find another by name. Seen is static because the loader
 * makes the components, so it is cleared before the load.
 */
namespace Cutwater.Engine.Tests;

public class LiveOrderTests
{
    internal sealed class Finder : Behaviour
    {
        public static readonly List<string> Seen = new();
        [ContentKey] public string look = "";
        /// <summary>
        /// A finds B, which stands later in the file, so the top objects must exist before the
        /// first Created runs.
        /// </summary>
        protected override void Created() => Seen.Add($"{Name}:{Object.ActiveInHierarchy}:{Host.Scene.Find(look)?.Name ?? "-"}");
    }

    [Fact]
    public void CreatedSeesItsObjectActiveAndEveryTopObjectOfTheScene()
    {
        var dir = Directory.CreateTempSubdirectory("cutwater-scene-");
        Directory.CreateDirectory(Path.Combine(dir.FullName, "Scenes"));
        File.WriteAllText(Path.Combine(dir.FullName, "Scenes", "S.json"), """
        { "scene": "S", "objects": [
          { "name": "A", "components": [ { "type": "Finder", "look": "B" } ] },
          { "name": "B", "components": [ { "type": "Finder", "look": "A" } ] },
          { "name": "Hidden", "active": false, "components": [ { "type": "Finder", "look": "A" } ] } ] }
        """);
        var host = TestHost.Make(out var log, dir.FullName);
        host.Templates.Registry.Register<Finder>();
        Finder.Seen.Clear();
        Assert.True(host.LoadSceneNow("S"), string.Join("\n", log.Errors));
        Assert.Equal(["A:True:B", "B:True:A", "Hidden:False:A"], Finder.Seen);
    }
}
