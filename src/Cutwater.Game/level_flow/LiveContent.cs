using Cutwater.Engine;

namespace Vantrel;

/// <summary>
/// What the game does when content files saved while it runs have been read again (--watch): the scene shown
/// reloads when its own file changed, the level in play starts again from its start when its template (or a part
/// it places, or the skin its player wears) changed, and the texts follow a changed text table.
/// </summary>
public static class LiveContent
{
    public static void Apply(Host host, ContentReload reload)
    {
        if (reload.Has<TextAsset>(LanguageScript.CSV_PATH)) LanguageScript.LoadCsv();
        var scene = host.Scene.Name;
        if (scene.Length > 0 && reload.Has<Template>("Scenes/" + scene))
        {
            host.LoadScene(scene);
            return;
        }
        var stage = host.Scene.FindComponent<StageLevelControllerScript>();
        if (stage == null || stage.IsDummy) return;
        if (stage.CurrentLevelPath is { } level && reload.Has<Template>(level)
            || stage.CurrentSkinPath is { } skin && reload.Has<Template>(skin))
            stage.Restart();
    }
}
