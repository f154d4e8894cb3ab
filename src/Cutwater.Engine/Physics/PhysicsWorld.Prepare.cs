using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Cutwater.Engine;

// Compiling the physics engine's uncompiled code ahead of the first contact.
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// The physics engine's contact solver and tree are marked for the JIT's full optimisation, which the release
    /// build's precompiled code leaves out, and its vector code has none either: left alone, the first contact of
    /// a session and the first cut piece would compile them inside their frames, the worst frames of a cold first
    /// play. Compiling them here, on any thread, before play takes them out of the frames. What cannot be compiled
    /// is left to its first call.
    /// </summary>
    public static void PrepareCode()
    {
        // A native build's code is all compiled already.
        if (!RuntimeFeature.IsDynamicCodeSupported) return;
        PrepareJitCode();
    }

    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "A hint to the JIT only, never reached in a native build: a method trimmed away is one nothing calls")]
    static void PrepareJitCode()
    {
        foreach (var type in PreparedTypes())
        {
            foreach (var m in type.GetMethods(BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.IsAbstract || m.ContainsGenericParameters) continue;
                try { RuntimeHelpers.PrepareMethod(m.MethodHandle); }
                catch (Exception) { }
            }
        }
    }

    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = "Only the JIT's path asks for these types; a native build never does")]
    static IEnumerable<Type> PreparedTypes()
    {
        yield return typeof(DynamicTree);
        yield return typeof(ContactData);
        foreach (var nested in typeof(ContactData).GetNestedTypes(BindingFlags.Public | BindingFlags.NonPublic)) yield return nested;
        yield return typeof(TreeBox);
        yield return typeof(VertexSupportMap);
    }
}
