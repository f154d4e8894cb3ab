/*
 * Loads two scenes in turn and checks that DebugPanel.SceneOf follows the host's current scene,
 * although the name passed to it stays that of the first.
 */
using Cutwater.Desktop;

namespace Cutwater.Desktop.Tests;

public sealed class DebugOverlayTests
{
    static string Content => TestContent.Root;

    [Fact]
    public void TheOverlayNamesTheSceneShownNowNotTheOneTheGameStartedIn()
    {
        using var game = new TestGameBuilder().Seed(null).Content(Content).Build();
        var host = game.Host;
        Assert.True(host.LoadSceneNow("GameMain"));
        Assert.Equal("GameMain", DebugPanel.SceneOf(host, "GameMain"));
        Assert.True(host.LoadSceneNow("ItemCollection"));
        Assert.Equal("ItemCollection", DebugPanel.SceneOf(host, "GameMain"));
    }
}
