/*
 * Collects every component key, data key and event that the content's JSON templates use and
 * compares the set with a fixed list in both directions. Walk goes down the object tree and
 * Placement reads the shorter form of placed parts and overrides; both hand component bodies to
 * Component, which looks up each key and passes its value to Value. Value follows the key's
 * declared shape into nested data and events. They all add to one set owned by the test, and the
 * registry must be filled first, since the shapes come from it. Resolves finally looks up each
 * listed entry.
 */
using System.Text.Json;
using Cutwater.Engine;

namespace Cutwater.Game.Tests;

/// <summary>
/// Every key and event the shipped content uses, by the type that declares it: each must still resolve through the
/// generated tables, and content may use no key this list does not name (so a key that stops being marked, or is
/// renamed in code, fails here by name rather than as a level that no longer loads).
/// </summary>
public sealed class ContentKeyUseTests
{
    /// <summary>
    /// Entries are "Type.key" for components and data types, and "event Type.method" for event
    /// targets, with "(argument)" at the end when the content passes one. They must match what
    /// Component and Value build, letter for letter; order and grouping do not matter, since the
    /// list is compared as a set.
    /// </summary>
    static readonly string[] Used =
    [
        "AnimationClip.curves", "AnimationClip.length", "AnimationClip.loop", "AnimationClip.name",
        "AnimationController.clips", "AnimationController.defaultState", "AnimationController.parameters",
        "AnimationController.states", "AnimationController.transitions",
        "AnimationCurve.keys", "AnimationCurve.path", "AnimationCurve.property",
        "AnimatorCondition.mode", "AnimatorCondition.parameter",
        "AnimatorParameter.name", "AnimatorParameter.type",
        "AnimatorState.clip", "AnimatorState.name",
        "AnimatorTransition.conditions", "AnimatorTransition.exitTime", "AnimatorTransition.from",
        "AnimatorTransition.hasExitTime", "AnimatorTransition.to",
        "AudioSource.clip", "AudioSource.loop", "AudioSource.music", "AudioSource.playOnAwake", "AudioSource.volume",
        "BackKeyScript.buttons",
        "BoxCollider.center", "BoxCollider.isTrigger", "BoxCollider.size",
        "BtnGameClearBonusScript.TxtNum",
        "ItemGachaScript.ShortOfCoins", "ItemGachaScript.TxtShortOfCoins",
        "OneTimeTipScript.after", "OneTimeTipScript.key", "OneTimeTipScript.tip", "OneTimeTipScript.when",
        "UIProgressScript.formatId",
        "BtnPauseMenuScript.action",
        "BtnRewardCoinScript.TxtNum",
        "BtnSelectVibeScript.ImgVibe",
        "BtnSoundScript.ImgSound", "BtnSoundScript.SoundOff", "BtnSoundScript.SoundOn",
        "Button.onClick",
        "Camera.background", "Camera.farClip", "Camera.fieldOfView", "Camera.nearClip",
        "Canvas.sortOrder",
        "CapsuleCollider.center", "CapsuleCollider.direction", "CapsuleCollider.height", "CapsuleCollider.isTrigger",
        "CapsuleCollider.radius",
        "CoinGetAnimScript.CoinScript", "CoinGetAnimScript.GoalObj", "CoinGetAnimScript.ImgCoinPrefab",
        "CoinGetAnimScript.audioEnd",
        "CollectionDebugScript.BtnEditor", "CollectionDebugScript.BtnLanguage", "CollectionDebugScript.ImgDebug", "CollectionDebugScript.IptCoin",
        "CollectionDebugScript.IptLevel", "CollectionDebugScript.IptProgress", "CollectionDebugScript.IptStar",
        "CollectionDebugScript.IptTutorial", "CollectionDebugScript.Pnl", "CollectionDebugScript.TglVideoRecording",
        "CollectionDebugScript.TxtError", "CollectionDebugScript.txtVer",
        "DebugPanelSlotScript.Panel",
        "DemoCounterScript.captionId", "DemoCounterScript.label",
        "DemoGaugeScript.fill",
        "ElectricObjScript.effect", "ElectricObjScript.pointer", "ElectricObjScript.showTutorial",
        "ElectricObjScript.wire",
        "FaucetHandleScript.effect", "FaucetHandleScript.parent",
        "FaucetScript._lifeTime", "FaucetScript.audio", "FaucetScript.handle", "FaucetScript.kirakira",
        "FaucetScript.pointer", "FaucetScript.showTutorial", "FaucetScript.waterDrop",
        "FloatRange.max", "FloatRange.min",
        "GameMainScript._initialFlagCount", "GameMainScript.initialMoveDir",
        "GameModeControllerScript.BtnRetry2", "GameModeControllerScript.BtnSkins",
        "GameModeControllerScript.ClearBonusBtn", "GameModeControllerScript.ClearBonusNoThanks",
        "GameModeControllerScript.ClearNext", "GameModeControllerScript.ClearRetry",
        "GameModeControllerScript.FailedBtnSkip", "GameModeControllerScript.GameBtnSkip",
        "GameModeControllerScript.GameClearUI", "GameModeControllerScript.GameFailedUI",
        "GameModeControllerScript.GameReview", "GameModeControllerScript.ImgFailed",
        "GameModeControllerScript.PnlBg", "GameModeControllerScript.PresentBox",
        "GoalCharaScript.helpDialog",
        "GoalDoorScript._enableTrigger", "GoalDoorScript._goalPoint", "GoalDoorScript.audio",
        "GoalDoorScript.kirakira",
        "Image.color", "Image.fillAmount", "Image.fillMethod", "Image.preserveAspect", "Image.raycastTarget",
        "Image.sprite",
        "InputField.characterLimit", "InputField.contentType", "InputField.textComponent",
        "ItemCollectionControlScript.ImgGacha", "ItemCollectionControlScript.ImgGachaRe",
        "ItemCollectionScrollViewScript.CellSize", "ItemCollectionScrollViewScript.Columns",
        "ItemCollectionScrollViewScript.ImgItemFramePrefab", "ItemCollectionScrollViewScript.ImgSelectItem",
        "ItemCollectionScrollViewScript.Padding", "ItemCollectionScrollViewScript.RContent",
        "ItemCollectionScrollViewScript.Spacing", "ItemCollectionScrollViewScript.TxtOwned",
        "ItemCollectionScrollViewScript.Viewport",
        "ItemControlScript.ImgItem", "ItemControlScript.ImgLock", "ItemControlScript.ImgSelect",
        "ItemGachaScript.AcpGachaGet", "ItemGachaScript.AcpGachaSelect", "ItemGachaScript.EffectRay",
        "ItemGachaScript.GachaParent", "ItemGachaScript.GachaStage", "ItemGachaScript.ImgGachaItemSelect",
        "ItemGachaScript.ImgPriceButton", "ItemGachaScript.PnlFilter", "ItemGachaScript.TxtGachaPrice",
        "KeyButtonScript.audio", "KeyButtonScript.cage", "KeyButtonScript.hintAfter", "KeyButtonScript.pointer",
        "KeyButtonScript.showTutorial",
        "Keyframe.time", "Keyframe.value",
        "LadderEndScript.callback",
        "LadderScript.endPoint",
        "LavaGlowScript.lava",
        "LavaScript._initialLife", "LavaScript._initialSpeed", "LavaScript._particles", "LavaScript._water",
        "LavaScript.isActive", "LavaScript.onLavaStoped",
        "LevelCellScript.Lock", "LevelCellScript.Stars", "LevelCellScript.TxtBest", "LevelCellScript.TxtNumber",
        "LevelSelectScript.Content",
        "LeverArrowScript.down", "LeverArrowScript.emitter", "LeverArrowScript.up",
        "Light.ambient", "Light.color", "Light.intensity",
        "LocalizedTextScript.id",
        "Material.color", "Material.name", "Material.texture", "Material.transparent", "Material.unlit",
        "MenuNavigator.layers", "MenuNavigator.root",
        "MeshCutScript.baseObj", "MeshCutScript.cutCallback",
        "MeshFilter.primitive", "MeshFilter.primitiveSize",
        "MeshRenderer.materials",
        "MoveFloorScript.direction", "MoveFloorScript.distance",
        "MsgboxScript.ImgBtnCancel", "MsgboxScript.ImgBtnOk", "MsgboxScript.TxtBtnCancel", "MsgboxScript.TxtBtnOk",
        "MsgboxScript.TxtMsg",
        "ParticleBurst.count", "ParticleBurst.time",
        "ParticleCollision.bounce", "ParticleCollision.dampen", "ParticleCollision.enabled",
        "ParticleCollision.lifetimeLoss", "ParticleCollision.sendCollisionMessages",
        "ParticleEmitter.bursts", "ParticleEmitter.collision", "ParticleEmitter.colorOverLifeEnd",
        "ParticleEmitter.colorOverLifeStart", "ParticleEmitter.duration", "ParticleEmitter.gravityModifier",
        "ParticleEmitter.looping", "ParticleEmitter.maxParticles", "ParticleEmitter.playOnAwake",
        "ParticleEmitter.rate", "ParticleEmitter.seed", "ParticleEmitter.shape", "ParticleEmitter.shapeRadius",
        "ParticleEmitter.shapeSize", "ParticleEmitter.simulateInWorldSpace", "ParticleEmitter.sizeOverLifeEnd",
        "ParticleEmitter.spreadAngle", "ParticleEmitter.startLifetime", "ParticleEmitter.startSize",
        "ParticleEmitter.startSpeed",
        "PauseMenuScript.BtnPause", "PauseMenuScript.BtnRestart", "PauseMenuScript.Hud", "PauseMenuScript.Panel",
        "PlayerScript.help", "PlayerScript.ren", "PlayerScript.shockEffect", "PlayerScript.shockMaterials",
        "ProgressResultScript.Effect", "ProgressResultScript.ImgCongra", "ProgressResultScript.ImgGetBtn",
        "ProgressResultScript.TxtNoThanks", "ProgressResultScript.TxtNum", "ProgressResultScript.TxtSkinGet",
        "RectTransform.anchorMax", "RectTransform.anchorMin", "RectTransform.anchoredPosition",
        "RectTransform.pivot", "RectTransform.sizeDelta",
        "RigidBody.constraints", "RigidBody.isKinematic", "RigidBody.lockZ", "RigidBody.mass",
        "RigidBody.useGravity",
        "RouletteControlScript.AcpSpin", "RouletteControlScript.AcpStop", "RouletteControlScript.Effect",
        "RouletteControlScript.ImgArrow", "RouletteControlScript.ImgBackBtn", "RouletteControlScript.ImgOnemoreBtn",
        "RouletteControlScript.ImgSelectItem", "RouletteControlScript.ImgStopBtn", "RouletteControlScript.RItems",
        "RouletteControlScript.TxtNoThanks", "RouletteControlScript.TxtRouletteStart",
        "RouletteControlScript.TxtSelectNum", "RouletteControlScript.TxtTopPrize",
        "RouletteControlScript.TxtTopPrizeShadow",
        "RouletteItemScript.ImgFrame", "RouletteItemScript.ImgItem", "RouletteItemScript.TxtNum",
        "ScrollList.content",
        "SettingsPanelScript.BtnLanguage", "SettingsPanelScript.MusicSlider", "SettingsPanelScript.RowFullscreen",
        "SettingsPanelScript.SfxSlider", "SettingsPanelScript.TxtFullscreen", "SettingsPanelScript.TxtReducedMotion",
        "SfxScript.cut", "SfxScript.death", "SfxScript.lavaHiss", "SfxScript.lever", "SfxScript.shock",
        "ShooterScript.bullet", "ShooterScript.onDead", "ShooterScript.ren1", "ShooterScript.ren2",
        "ShooterScript.ren3", "ShooterScript.ren4", "ShooterScript.shockEffect", "ShooterScript.shockMaterials",
        "ShooterTriggerScript.shooter",
        "SliderScript.fill",
        "SphereCollider.isTrigger", "SphereCollider.radius",
        "StageLevelControllerScript.IsDummy",
        "StuckNudgeScript.Banner", "StuckNudgeScript.BtnRestart",
        "SwipeHintScript.floor", "SwipeHintScript.from", "SwipeHintScript.pointer", "SwipeHintScript.target",
        "SwipeHintScript.to",
        "Text.alignment", "Text.color", "Text.fontSize", "Text.text", "Text.wrap",
        "TitleScript.LevelSelect", "TitleScript.QuitBox", "TitleScript.ResetBox", "TitleScript.Settings",
        "Toggle.graphic", "Toggle.onValueChanged",
        "TutorialTextScript.id",
        "TuningScript.BonusUpGameCoinRate", "TuningScript.GachaPrice", "TuningScript.GameMaxLevel", "TuningScript.GameUpProgress",
        "TuningScript.ProgressCoinNum", "TuningScript.RouletteBlank", "TuningScript.RouletteItemNum",
        "UIProgressScript.ColorPresentBox",
        "UiSpinScript.period", "UiSpinScript.pulse", "UiSpinScript.speed",
        "WaterEmitterScript._hasLifeTime", "WaterEmitterScript._lifeTime", "WaterEmitterScript.onWaterStoped",
        "WaterEmitterScript.pointer", "WaterEmitterScript.showDownTutorial", "WaterEmitterScript.showUpTutorial",
        "WaterEmitterScript.state", "WaterEmitterScript.streamSound", "WaterEmitterScript.waterDrop",
        "WaterScript._waterTop", "WaterScript.addTime", "WaterScript.electric", "WaterScript.waterSpeed",
        "event CollectionDebugScript.OnClickBtnClose", "event CollectionDebugScript.OnClickBtnEditor", "event CollectionDebugScript.OnClickBtnInitGacha",
        "event CollectionDebugScript.OnClickBtnLanguage", "event CollectionDebugScript.OnClickBtnOk",
        "event CollectionDebugScript.OnClickBtnOpenGacha",
        "event CollectionDebugScript.OnClickTglVideoRecordingChange",
        "event CollectionDebugScript.PointerUpImgDebug",
        "event GameMainScript.OnClear", "event GameMainScript.OpenFlag",
        "event GoalDoorScript.Clear",
        "event ItemGachaScript.PointerUpGacha", "event ItemGachaScript.PointerUpGachaRe",
        "event ProgressResultScript.PointerUpGet", "event ProgressResultScript.PointerUpNoThanks",
        "event RouletteControlScript.PointerUpOnemore", "event RouletteControlScript.PointerUpStop",
        "event SettingsPanelScript.OnClickFullscreen", "event SettingsPanelScript.OnClickLanguage",
        "event SettingsPanelScript.OnClickReducedMotion",
        "event TitleScript.OnClickCloseLevels", "event TitleScript.OnClickCloseSettings",
        "event TitleScript.OnClickLevels", "event TitleScript.OnClickPlay", "event TitleScript.OnClickQuit",
        "event TitleScript.OnClickQuitNo", "event TitleScript.OnClickQuitYes", "event TitleScript.OnClickReset",
        "event TitleScript.OnClickResetNo", "event TitleScript.OnClickResetYes", "event TitleScript.OnClickSettings",
        "event TitleScript.OnClickSkins",
    ];

    /// <summary>
    /// Content that starts or stops using a key fails here until the list above is changed to
    /// match, and a listed name that code no longer declares fails as well.
    /// </summary>
    [Fact]
    public void EveryKeyAndEventTheShippedContentUsesResolves()
    {
        var registry = new ComponentRegistry();
        // Component is the engine type here: typeof looks for types only, so the method of the
        // same name in this class does not get in the way.
        registry.RegisterAssembly(typeof(Component).Assembly);
        GameTypes.Register(registry);
        // A set counts a key once however many files use it, and the ordinal order keeps the
        // failure message the same on every machine.
        var found = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var file in TemplateFiles())
        {
            // The elements die with the document at the end of each pass, so only strings are kept
            // in found.
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            var root = doc.RootElement;
            // A file with an "objects" array holds several root nodes, each walked on its own; in
            // other files the root is itself the node. A file with none of the properties Walk
            // looks for adds nothing.
            if (root.TryGetProperty("objects", out var objs))
                foreach (var o in objs.EnumerateArray()) Walk(o, registry, found);
            else Walk(root, registry, found);
        }
        // A key that content uses but code does not declare also lands here, because its "
        // (unresolved)" ending matches no entry of the list.
        var added = found.Except(Used).ToArray();
        var gone = Used.Except(found).ToArray();
        // Both differences go into one message, so a renamed key shows its old and new name
        // together.
        Assert.True(added.Length == 0 && gone.Length == 0, $"content now uses: {string.Join(", ", added)}; no longer uses: {string.Join(", ", gone)}");
        // For events this is the first lookup of the method: Value records their names from the
        // JSON without asking the registry.
        foreach (var use in Used) Assert.True(Resolves(use, registry), $"{use} no longer resolves");
    }

    /// <summary>
    /// Replays and schemas are JSON too but hold no object nodes to check. The separators on both
    /// sides limit the first filter to a directory named exactly "Replays", so a file such as
    /// Replays.json would still be read.
    /// </summary>
    static IEnumerable<string> TemplateFiles() =>
        Directory.EnumerateFiles(TestContent.Root, "*.json", SearchOption.AllDirectories)
            .Where(f => !f.Contains(Path.DirectorySeparatorChar + "Replays" + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            .Where(f => !f.EndsWith(".schema.json", StringComparison.Ordinal));

    /// <summary>
    /// The property names of a placement that are not component types. Placement takes any other
    /// name for a type, so a new structural property has to be added here or its value will be read
    /// as a component body.
    /// </summary>
    static readonly HashSet<string> PlacementKeys =
        ["$schema", "part", "include", "name", "tag", "layer", "active", "position", "rotation", "scale", "overrides", "components", "children", "comment"];

    /// <summary>
    /// Visits one node and, through its children, the tree below it. A node {"components":
    /// [{"type": "Text", "fontSize": 10}]} adds "Text.fontSize". Each of the properties may be
    /// absent, but a component without "type" throws and ends the test.
    /// </summary>
    static void Walk(JsonElement node, ComponentRegistry registry, SortedSet<string> found)
    {
        if (node.TryGetProperty("components", out var comps))
            foreach (var c in comps.EnumerateArray()) Component(c.GetProperty("type").GetString()!, c, registry, found);
        // A placed part names the components it changes by type, itself and its children under "overrides".
        if (node.TryGetProperty("part", out _)) Placement(node, registry, found);
        // The name of an override is not looked at; only its value is read, in the same form as a
        // placed part.
        if (node.TryGetProperty("overrides", out var overrides))
            foreach (var o in overrides.EnumerateObject()) Placement(o.Value, registry, found);
        // A child may be a full node or a placed part, so it goes back through Walk, which tells
        // the two apart.
        if (node.TryGetProperty("children", out var children))
            foreach (var ch in children.EnumerateArray()) Walk(ch, registry, found);
    }

    /// <summary>
    /// Reads an object whose property names are component types: {"part": "x", "position": [0, 0,
    /// 0], "Light": {"intensity": 2}} adds only "Light.intensity", as the first two are in
    /// PlacementKeys.
    /// </summary>
    static void Placement(JsonElement placed, ComponentRegistry registry, SortedSet<string> found)
    {
        foreach (var p in placed.EnumerateObject())
        {
            if (PlacementKeys.Contains(p.Name)) continue;
            // A name may carry an index in brackets, which is cut off for the lookup:
            // "BoxCollider[1]" becomes "BoxCollider".
            var typeName = p.Name.Contains('[', StringComparison.Ordinal) ? p.Name[..p.Name.IndexOf('[', StringComparison.Ordinal)] : p.Name;
            Component(typeName, p.Value, registry, found);
        }
        // Components and children written out in full are skipped by the loop above and read here.
        // For a node with "part", Walk reads the same arrays, and the set keeps one entry for
        // both; for an override value this is the only place they are read.
        if (placed.TryGetProperty("components", out var comps))
            foreach (var c in comps.EnumerateArray()) Component(c.GetProperty("type").GetString()!, c, registry, found);
        if (placed.TryGetProperty("children", out var children))
            foreach (var ch in children.EnumerateArray()) Walk(ch, registry, found);
    }

    /// <summary>
    /// Records each key of one component body. If the type is unknown, info is null and all its
    /// keys are marked unresolved, so a misspelt type shows up in the failure message by way of its
    /// keys.
    /// </summary>
    static void Component(string typeName, JsonElement c, ComponentRegistry registry, SortedSet<string> found)
    {
        var info = registry.FindInfo(typeName);
        foreach (var p in c.EnumerateObject())
        {
            // These three are not looked up as declared keys. A component that has nothing else
            // adds no entry, so its type name alone is not checked by this walk.
            if (p.Name is "type" or "enabled" or "comment") continue;
            var key = info?.FindKey(p.Name);
            // The name is added before the value is followed, so an unresolved key is still
            // reported; its value is left alone, because without a key there is no shape to
            // follow.
            found.Add($"{typeName}.{p.Name}{(key == null ? " (unresolved)" : "")}");
            if (key != null) Value(p.Value, key.Shape, registry, found);
        }
    }

    /// <summary>
    /// Follows a value by the shape its key declares, since the JSON does not say which type an
    /// object stands for. If the shape is a list of ParticleBurst, the value [{"time": 0, "count":
    /// 5}] adds "ParticleBurst.time" and "ParticleBurst.count". Plain numbers, strings and flags
    /// add nothing, as their key is already recorded.
    /// </summary>
    static void Value(JsonElement v, ValueShape shape, ComponentRegistry registry, SortedSet<string> found)
    {
        switch (shape.Kind)
        {
            // Unwraps to the inner shape with the same JSON value; for a data type a JSON null
            // then stops at the object check below.
            case ContentValueKind.Nullable: Value(v, shape.Element!, registry, found); return;
            // The guard applies to both kinds. A value that is not an array leaves the switch and
            // meets the checks below instead of throwing in EnumerateArray.
            case ContentValueKind.Array or ContentValueKind.List when v.ValueKind == JsonValueKind.Array:
                foreach (var e in v.EnumerateArray()) Value(e, shape.Element!, registry, found);
                return;
            // The names in a dictionary are chosen by the content, not declared in code, so only
            // the values are followed.
            case ContentValueKind.Dictionary when v.ValueKind == JsonValueKind.Object:
                foreach (var e in v.EnumerateObject()) Value(e.Value, shape.Element!, registry, found);
                return;
        }
        // An event is an array of calls, each naming a component type and a method. This check
        // comes before the catalog lookup so that calls are recorded by their target and not by
        // the field names of LevelEvent.
        if (shape.Type == typeof(LevelEvent))
        {
            foreach (var l in v.EnumerateArray())
            {
                var comp = l.GetProperty("component").GetString()!;
                var method = l.GetProperty("method").GetString()!;
                // A JSON null counts as no argument, while 0, false or an empty string counts as
                // one. The difference matters because Resolves passes it on to FindMethod.
                bool arg = l.TryGetProperty("argument", out var a) && a.ValueKind != JsonValueKind.Null;
                found.Add($"event {comp}.{method}{(arg ? "(argument)" : "")}");
            }
            return;
        }
        var data = ContentCatalog.Find(shape.Type);
        // Stops where there are no nested keys to record: types the catalog does not know,
        // components, values that are not objects, and objects that carry "ref".
        if (data == null || data.IsComponent || v.ValueKind != JsonValueKind.Object || v.TryGetProperty("ref", out _)) return;
        foreach (var p in v.EnumerateObject())
        {
            if (p.Name == "comment") continue;
            var key = data.FindKey(p.Name);
            // The entry is named after the data type, not the key that led here, so a type used
            // under several keys shares one set of entries.
            found.Add($"{data.Name}.{p.Name}{(key == null ? " (unresolved)" : "")}");
            // Data inside data is followed the same way; the depth is limited by the nesting of
            // the JSON itself.
            if (key != null) Value(p.Value, key.Shape, registry, found);
        }
    }

    /// <summary>
    /// Turns an entry of the list back into a lookup, the reverse of how Component and Value build
    /// the names. A type that is not found gives null and so false, which the test reports with the
    /// entry's name.
    /// </summary>
    static bool Resolves(string use, ComponentRegistry registry)
    {
        if (use.StartsWith("event ", StringComparison.Ordinal))
        {
            var call = use["event ".Length..];
            // The suffix has to come off before the name is split, or it would be taken as part of
            // the method name.
            bool arg = call.EndsWith("(argument)", StringComparison.Ordinal);
            if (arg) call = call[..^"(argument)".Length];
            var dot = call.IndexOf('.', StringComparison.Ordinal);
            // For "event GameMainScript.OpenFlag" the dot is at 14, which gives the type
            // "GameMainScript" and the method "OpenFlag", looked up without an argument.
            return registry.FindInfo(call[..dot])?.FindMethod(call[(dot + 1)..], arg) != null;
        }
        var d = use.IndexOf('.', StringComparison.Ordinal);
        var type = use[..d];
        // Component types come from the registry. Data types are found by name in the catalog, the
        // same source Value uses when it records their keys.
        var info = registry.FindInfo(type) ?? ContentCatalog.All.FirstOrDefault(i => i.Name == type);
        return info?.FindKey(use[(d + 1)..]) != null;
    }
}
