namespace Cutwater.Engine.Tests;

/// <summary>A scene whose loading throws is reported and the frame goes on; the process never ends over it.</summary>
public class SceneLoadFaultTests
{
    internal sealed class Breaks : Behaviour
    {
        protected override void Created() => throw new InvalidOperationException("broken on purpose");
    }

    internal sealed class Ticks : Behaviour
    {
        public static int Updates;
        protected internal override void Update() => Updates++;
    }

    [Fact]
    public void AThrowDuringASceneLoadIsLoggedWithTheSceneAndTheFrameGoesOn()
    {
        var dir = Directory.CreateTempSubdirectory("cutwater-scene-");
        Directory.CreateDirectory(Path.Combine(dir.FullName, "Scenes"));
        File.WriteAllText(Path.Combine(dir.FullName, "Scenes", "Bad.json"), """
        { "scene": "Bad", "objects": [
          { "name": "Fine", "components": [ { "type": "Ticks" } ] },
          { "name": "Broken", "components": [ { "type": "Breaks" } ] } ] }
        """);
        var host = TestHost.Make(out var log, dir.FullName);
        host.Templates.Registry.Register<Breaks>();
        host.Templates.Registry.Register<Ticks>();

        // The broken behaviour is reported with its object; the rest of the scene is built and runs.
        Assert.True(host.LoadSceneNow("Bad"));
        Assert.Contains(log.Errors, e => e.Contains("'Broken'") && e.Contains("broken on purpose"));

        // Asked for by the game during a frame: the load happens at the end of it, and nothing escapes.
        int errors = log.Errors.Count;
        host.LoadScene("Bad");
        host.Frame(1 / 60f);
        Assert.Equal(errors + 1, log.Errors.Count);
        Ticks.Updates = 0;
        for (int i = 0; i < 5; i++) host.Frame(1 / 60f);
        Assert.Equal(5, Ticks.Updates);
        Assert.NotNull(host.Scene.Find("Fine"));
    }
}
