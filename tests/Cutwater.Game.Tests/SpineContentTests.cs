/*
 * Loads the real content through the host and checks the names, tags and components that other
 * code looks up. Skins and levels are instantiated one at a time without the game scene, so a
 * failure points at a single template. The scene test loads the scene but runs no frame, so it
 * sees the objects as they were authored, before any start logic changes them.
 */
using Cutwater.Engine;
using Vantrel;

namespace Cutwater.Game.Tests;

/// <summary>The shipped scene, levels and skins carry what the level flow and the characters rely on.</summary>
public sealed class SpineContentTests
{
    [Fact]
    public void EverySkinIsAPlayerCharacterAndNoTwoLookAlike()
    {
        using var run = new GameRun(loadScene: false);
        var looks = new HashSet<string>();
        for (int n = 1; n <= StageLevelControllerScript.SKIN_COUNT; n++)
        {
            var skin = run.Host.Instantiate("Prefab/Player/Player" + n);
            Assert.True(skin != null, $"Player{n} does not load");
            Assert.Equal("Player", skin!.Tag);
            Assert.NotNull(skin.GetComponent<CapsuleCollider>());
            Assert.True(skin.GetComponent<RigidBody>()!.lockZ);
            foreach (var part in new[] { "Body", "Head", "EyeL", "EyeR" }) Assert.NotNull(skin.FindChild("Model/" + part));

            var renderers = new List<MeshRenderer>();
            skin.GetComponentsInChildren(renderers);
            // The look is each renderer's object name joined with its colour. Two skins with the
            // same parts and colours therefore collide in the set even if their meshes differ.
            var look = string.Join(";", renderers.Select(r => r.Object.Name + r.Material.color));
            Assert.True(looks.Add(look), $"Player{n} looks like an earlier skin");
            // Destroyed at once so that a skin does not stay in the host while the next one is
            // examined.
            run.Host.DestroyImmediate(skin);
        }
        Assert.Empty(run.Log.Errors);
    }

    [Theory]
    [MemberData(nameof(TestContent.Levels), MemberType = typeof(TestContent))]
    public void EveryLevelHasAHolderAndAStartPoint(int stage)
    {
        using var run = new GameRun(loadScene: false);
        var level = run.Host.Instantiate("Prefab/Level/Stage" + stage)!;
        Assert.NotNull(level.GetComponent<GameMainScript>());
        Assert.NotNull(level.FindChild("StartPos"));
        // Only direct children of the level count here; a wall nested deeper would not satisfy the
        // check.
        Assert.Contains(level.Children, c => c.CompareTag("Wall"));
    }

    [Fact]
    public void TheGameSceneHoldsTheNamedObjectsTheGameLooksFor()
    {
        using var run = new GameRun();
        var scene = run.Host.Scene;
        Assert.NotNull(scene.FindComponent<StageLevelControllerScript>());
        Assert.NotNull(run.Host.MainCamera!.GetComponent<MainCameraScript>());
        Assert.Equal("MainCamera", run.Host.MainCamera.Tag);
        Assert.NotNull(scene.Find("Canvas"));
        var cutter = scene.Find("Cutter")!;
        Assert.True(cutter.GetComponent<BoxCollider>()!.isTrigger);
        Assert.True(cutter.GetComponent<RigidBody>()!.isKinematic);
    }
}
