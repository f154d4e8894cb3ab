/*
 * Holds the game's JSON schema to three things: the copy stored under TestContent.Root matches the
 * text ContentCommands.SchemaText() generates, that text describes chosen keys as expected, and
 * the content files validate against it. The tests of single keys parse the generated text, while
 * those that validate documents go through the Schema field, which reads the stored copy. A stale
 * stored copy therefore makes the validating tests judge by old rules, and the equality test is
 * the one that points at the cause.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Json.Schema;

namespace Cutwater.Desktop.Tests;

/// <summary>The schema the game writes: kept in content/ as written, saying what the code binds, and the shipped content obeys it.</summary>
public sealed class ContentSchemaTests
{
    static readonly string SchemaFile = Path.Combine(TestContent.Root, Cutwater.Engine.ContentSchema.FileName);

    [Fact]
    public void TheSchemaInContentIsTheOneTheCodeWrites()
    {
        Assert.True(File.Exists(SchemaFile), $"{SchemaFile} is missing: run 'cutwater schema content/{Cutwater.Engine.ContentSchema.FileName}'");
        // Compared with == inside Assert.True so that a failure prints the command to run instead
        // of a difference between two long texts. The match is exact, line ends included.
        Assert.True(File.ReadAllText(SchemaFile) == ContentCommands.SchemaText(),
            $"content/{Cutwater.Engine.ContentSchema.FileName} is out of date with the code's content keys: run 'cutwater schema content/{Cutwater.Engine.ContentSchema.FileName}'");
    }

    [Theory]
    // A number the code clamps, an enum by its names, a reference and the kind it points at, a resource, a nested data type.
    [InlineData("/definitions/component.Image/properties/fillAmount", """{ "type": "number", "minimum": 0, "maximum": 1 }""")]
    [InlineData("/definitions/component.ParticleEmitter/properties/shape", """{ "enum": ["Cone", "Point", "Sphere", "Box"] }""")]
    [InlineData("/definitions/component.BtnRewardCoinScript/properties/TxtNum/x-reference", "\"Text\"")]
    [InlineData("/definitions/component.AudioSource/properties/clip/x-resource", "\"AudioClip\"")]
    [InlineData("/definitions/component.MeshRenderer/properties/materials/items", """{ "$ref": "#/definitions/data.Material" }""")]
    [InlineData("/definitions/component.Button/properties/onClick", """{ "$ref": "#/definitions/event" }""")]
    public void TheSchemaSaysWhatTheCodeBinds(string pointer, string expected)
    {
        var node = JsonNode.Parse(ContentCommands.SchemaText());
        // Follows the pointer one property at a time. A missing property gives null, which ?.
        // carries to the end, so a wrong pointer fails the comparison below with its own text
        // instead of throwing.
        foreach (var part in pointer.Split('/', StringSplitOptions.RemoveEmptyEntries)) node = node?[part];
        // DeepEquals ignores the order of properties but not of array items, so an enum row must
        // list its names in the schema's order.
        Assert.True(JsonNode.DeepEquals(JsonNode.Parse(expected), node), $"{pointer}: {node?.ToJsonString()}");
    }

    [Fact]
    public void ALevelEventMayNameOnlyTheMethodsMarkedForContent()
    {
        var listener = JsonNode.Parse(ContentCommands.SchemaText())!["definitions"]!["listener"]!;
        // Single fails if the listener has no rule for GameMainScript, or two. The chain of
        // indexers also needs each allOf entry to have the if/properties/component shape.
        var main = listener["allOf"]!.AsArray().Single(a => (string?)a!["if"]!["properties"]!["component"]!["const"] == "GameMainScript")!;
        var methods = main["then"]!["properties"]!["method"]!["enum"]!.AsArray().Select(m => (string?)m).ToList();
        // OnClear proves the right list was found; the check on Update alone would pass on an
        // empty one.
        Assert.Contains("OnClear", methods);
        Assert.DoesNotContain("Update", methods);
    }

    public static TheoryData<string> ContentFiles()
    {
        var data = new TheoryData<string>();
        // Sorted because the file system promises no order. Replays and the schema itself are left
        // out, as neither is a document this schema describes.
        foreach (var f in Directory.EnumerateFiles(TestContent.Root, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            if (!f.Contains($"{Path.DirectorySeparatorChar}Replays{Path.DirectorySeparatorChar}", StringComparison.Ordinal) && f != SchemaFile)
                data.Add(Path.GetRelativePath(TestContent.Root, f));
        return data;
    }

    [Theory]
    [MemberData(nameof(ContentFiles))]
    public void EveryTemplateAndSceneNamesTheSchemaAndObeysIt(string file)
    {
        var full = Path.Combine(TestContent.Root, file);
        using var doc = JsonDocument.Parse(File.ReadAllText(full), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        Assert.True(doc.RootElement.TryGetProperty("$schema", out var named), $"{file} names no $schema");
        // The reference is resolved from the file's own folder, so a file two folders below the
        // root needs "../../" before the schema's name.
        Assert.Equal(SchemaFile, Path.GetFullPath(Path.Combine(Path.GetDirectoryName(full)!, named.GetString()!)));

        // The quick answer first; the details only for a file that fails.
        if (Schema.Value.Evaluate(doc.RootElement).IsValid) return;
        // List output gives a flat list of results with their locations, from which at most five
        // errors are shown.
        var result = Schema.Value.Evaluate(doc.RootElement, new EvaluationOptions { OutputFormat = OutputFormat.List });
        Assert.True(result.IsValid, $"{file}: " + string.Join("; ", (result.Details ?? [])
            .Where(d => d.Errors != null)
            .SelectMany(d => d.Errors!.Select(e => $"{d.InstanceLocation}: {e.Value}"))
            .Take(5)));
    }

    /// <summary>
    /// Each row carries one mistake: 2 where the maximum is 1, a misspelt key, an unknown type, a
    /// name outside the enum, a misspelt key in a part's settings. Since the test asks only for
    /// invalidity, a new row must be right in all else or it may pass for another reason.
    /// </summary>
    [Theory]
    [InlineData("""{ "$schema": "../../cutwater.schema.json", "name": "R", "components": [ { "type": "Image", "fillAmount": 2 } ] }""")]
    [InlineData("""{ "$schema": "../../cutwater.schema.json", "name": "R", "components": [ { "type": "Image", "fillAmonut": 1 } ] }""")]
    [InlineData("""{ "$schema": "../../cutwater.schema.json", "name": "R", "components": [ { "type": "Imag" } ] }""")]
    [InlineData("""{ "$schema": "../../cutwater.schema.json", "name": "R", "components": [ { "type": "ParticleEmitter", "shape": "Cube" } ] }""")]
    [InlineData("""{ "$schema": "../../cutwater.schema.json", "name": "R", "children": [ { "part": "Prefab/Parts/Lava", "LavaScript": { "_initialSped": 1 } } ] }""")]
    public void AnEditorReadingTheSchemaFlagsAWrongKeyOrValue(string json)
    {
        using var doc = JsonDocument.Parse(json);
        Assert.False(Schema.Value.Evaluate(doc.RootElement).IsValid);
    }

    /// <summary>
    /// Parsed on first use and shared by the theory rows. Being lazy, a missing file fails the
    /// tests that need it, not the loading of the class.
    /// </summary>
    static readonly Lazy<JsonSchema> Schema = new(() => JsonSchema.FromText(File.ReadAllText(SchemaFile)));
}
