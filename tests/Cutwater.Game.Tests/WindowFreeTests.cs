using System.Reflection;

namespace Cutwater.Game.Tests;

/// <summary>The game and its content tools run without the window library, so their tests need no display.</summary>
public sealed class WindowFreeTests
{
    [Fact]
    public void NeitherTheGameNorItsToolsReferenceTheWindow()
    {
        var seen = new HashSet<string>();
        var pending = new Stack<Assembly>([typeof(WindowFreeTests).Assembly]);
        while (pending.Count > 0)
            foreach (var name in pending.Pop().GetReferencedAssemblies())
            {
                if (!seen.Add(name.Name!)) continue;
                // Only our own assemblies are followed; the window library would be named by one of them.
                if (name.Name!.StartsWith("Cutwater", StringComparison.OrdinalIgnoreCase)) pending.Push(Assembly.Load(name));
            }
        Assert.Contains("Cutwater.Tools", seen);
        Assert.DoesNotContain("Raylib-cs", seen);
        Assert.DoesNotContain("cutwater", seen); // the desktop program
    }
}
