/*
 * Checks how layer names reach templates, the schema and bit masks. LayerTable.With adds a game's
 * names to the engine's own, a registry takes one such table through DeclareLayers, and parsing
 * and schema writing then read the names from that registry. Order matters: the table must be
 * declared before a template that uses its names is parsed.
 */
namespace Cutwater.Engine.Tests;

public class LayerTableTests
{
    /// <summary>
    /// One shared instance, so the registry test can declare the same table twice and check
    /// identity with Assert.Same.
    /// </summary>
    static readonly LayerTable Game = LayerTable.With((TestLayers.Wall, "Wall"), (TestLayers.Lava, "Lava"));

    [Fact]
    public void ContentNamesOnlyTheLayersItsRegistryWasGiven()
    {
        const string json = """{ "name": "R", "children": [ { "name": "W", "layer": "Wall" }, { "name": "H", "layer": "IgnoreRaycast" } ] }""";
        var bare = TestHost.Make();
        // An unknown name fails in Parse, before any object is made, and the message lists the
        // names this registry knows.
        var e = Assert.Throws<ContentException>(() => bare.Templates.Parse(json, "Bare.json"));
        Assert.Equal("layer", e.Field);
        Assert.Contains("unknown layer 'Wall' (known: Default, IgnoreRaycast)", e.Message);

        var h = TestHost.Make();
        h.Templates.Registry.DeclareLayers(Game);
        var t = h.Templates.Parse(json, "Game.json");
        var root = h.Instantiate(t);
        Assert.Equal(TestLayers.Wall, root.FindChild("W")!.Layer);
        Assert.Equal(Layers.IgnoreRaycast, root.FindChild("H")!.Layer);
        Assert.Contains("W layer=Wall", t.Describe());
        Assert.Contains("H layer=IgnoreRaycast", t.Describe());
    }

    [Fact]
    public void TheSchemaOffersTheDeclaredLayers()
    {
        var h = TestHost.Make();
        Assert.Contains("\"enum\": [\"Default\", \"IgnoreRaycast\"]", ContentSchema.Write(h.Templates.Registry, h.Resources));
        h.Templates.Registry.DeclareLayers(Game);
        Assert.Contains("\"enum\": [\"Default\", \"IgnoreRaycast\", \"Wall\", \"Lava\"]", ContentSchema.Write(h.Templates.Registry, h.Resources));
    }

    [Fact]
    public void ARegistryKeepsTheOneTableItWasGiven()
    {
        var r = new ComponentRegistry();
        r.DeclareLayers(Game);
        r.DeclareLayers(Game);
        Assert.Throws<InvalidOperationException>(() => r.DeclareLayers(LayerTable.With((TestLayers.Key, "Key"))));
        Assert.Same(Game, r.Layers);
    }

    [Theory]
    [InlineData(32, "Far", "0..31")]
    [InlineData(-1, "Below", "0..31")]
    [InlineData(2, "Mine", "'IgnoreRaycast' already")]
    [InlineData(5, "Wall", "two layers are named 'Wall'")]
    [InlineData(6, "", "no name")]
    public void AGameTableThatCannotHoldIsRefused(int index, string name, string words)
    {
        // The Wall entry is valid by itself, so each refusal comes from adding the second one.
        // Indices end at 31 because a mask is an int with one bit per layer.
        var e = Assert.Throws<ArgumentException>(() => LayerTable.With((TestLayers.Wall, "Wall"), (index, name)));
        Assert.Contains(words, e.Message);
    }

    [Fact]
    public void NamesAndMasksReadTheTable()
    {
        Assert.Equal(["Default", "IgnoreRaycast", "Wall", "Lava"], Game.Names);
        Assert.Equal("", Game.NameOf(1));
        Assert.Equal("", Game.NameOf(40));
        // Slot 1 is unnamed and reads as "", yet looking up "" must not find it.
        Assert.Equal(-1, Game.IndexOf(""));
        Assert.Equal(1 << Layers.Default | 1 << TestLayers.Lava, Game.Mask("Default", "Lava"));
        Assert.Throws<ArgumentException>(() => Game.Mask("Key"));
        Assert.Equal(-1, LayerTable.Engine.IndexOf("Wall"));
    }
}
