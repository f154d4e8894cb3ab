/*
 * Instantiates the player prefabs in a run without a scene and checks what the character's script
 * takes for granted. The first test goes through the numbered skins and compares the script's
 * references with the components found on the prefab itself. The second drives one skin's
 * animation controller by its parameters alone and compares the body's pose before and after. Both
 * end by requiring an empty error log, so a problem that is only logged still fails the test.
 */
using Cutwater.Engine;

namespace Cutwater.Game.Tests;

/// <summary>Every skin is wired for the character's code and its controller reaches each pose.</summary>
public sealed class PlayerSkinTests
{
    [Fact]
    public void EverySkinCarriesTheCharactersPartsAndBindsEveryClipWithoutComplaint()
    {
        using var run = new GameRun(loadScene: false);
        for (int n = 1; n <= StageLevelControllerScript.SKIN_COUNT; n++)
        {
            var skin = run.Host.Instantiate("Prefab/Player/Player" + n)!;
            var p = skin.GetComponent<PlayerScript>()!;
            Assert.True(p != null, $"Player{n} has no PlayerScript");
            Assert.Same(skin.GetComponent<RigidBody>(), p.rb);
            Assert.Same(skin.GetComponent<AnimationController>(), p.anim);
            Assert.True(p.help!.ActiveSelf);
            Assert.Same(skin.FindChild("Model/Body")!.GetComponent<MeshRenderer>(), p.ren);
            Assert.Equal(2, p.shockMaterials.Count);
            // The shock flash alternates these two materials, so the first has to match the body's
            // colour and the second has to differ, or the flash would not show.
            Assert.Equal(p.ren!.Material.color, p.shockMaterials[0].color);
            Assert.NotEqual(p.shockMaterials[0].color, p.shockMaterials[1].color);
            Assert.False(p.shockEffect!.ActiveSelf);
            Assert.NotNull(p.shockEffect.GetComponent<ParticleEmitter>());
            foreach (var state in new[] { "Idle", "Walk", "Fall", "Swim", "Climb", "Finish", "Dead" })
                Assert.True(p.anim.states.Exists(s => s.name == state), $"Player{n} has no state {state}");
            run.Host.Frame(GameRun.Dt);
            run.Host.DestroyImmediate(skin);
        }
        Assert.Empty(run.Log.Errors);
    }

    public static TheoryData<string, string> Poses => new()
    {
        { "", "Idle" },
        { "Running", "Walk" },
        { "Running Falling", "Fall" },
        { "Running Swimming", "Swim" },
        { "Swimming Climbing", "Climb" },
        { "Running !Finish", "Finish" },
        { "Swimming !Dead", "Dead" },
        { "!Finish !Dead", "Dead" },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void TheParametersLeadToTheirPoseAndThePoseMovesTheBody(string parameters, string state)
    {
        using var run = new GameRun(loadScene: false);
        var skin = run.Host.Instantiate("Prefab/Player/Player7")!;
        var anim = skin.GetComponent<AnimationController>()!;
        // Only the controller: the character's own update would set the bools back every frame.
        skin.GetComponent<PlayerScript>()!.Enabled = false;
        run.Host.Frame(GameRun.Dt);
        var rest = Pose(skin);
        foreach (var word in parameters.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // A trigger gets a frame of its own before the next word, so "!Finish !Dead" is a
            // finished character that dies afterwards. Bools take no frame between them: "Running
            // Falling" is first evaluated with both set.
            if (word[0] == '!') { anim.SetTrigger(word[1..]); run.Host.Frame(GameRun.Dt); }
            else anim.SetBool(word, true);
        }
        for (int i = 0; i < 20; i++) run.Host.Frame(GameRun.Dt);

        Assert.Equal(state, anim.CurrentStateName);
        // The empty row sets nothing, so its pose may equal the rest pose and is not compared.
        if (state != "Idle") Assert.NotEqual(rest, Pose(skin));
        Assert.Empty(run.Log.Errors);
    }

    static string Pose(SceneObject skin)
    {
        string Of(string path) => skin.FindChild(path)!.Transform.LocalRotation.ToString() + skin.FindChild(path)!.Transform.LocalPosition;
        return string.Join("|", Of("Model"), Of("Model/ArmL"), Of("Model/ArmR"), Of("Model/LegL"), Of("Model/LegR"));
    }
}
