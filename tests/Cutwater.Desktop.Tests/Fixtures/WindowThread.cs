using System.Reflection;
using System.Runtime.InteropServices;
using Xunit.Sdk;

namespace Cutwater.Desktop.Tests;

/// <summary>
/// The window's GL context is current on one thread at a time, the one that opened it. xunit does not keep a
/// collection on one thread: a test class may run on another worker thread than the fixture's (after any await
/// that yields, or as the runner's threads are shared between collections). GL calls there draw nothing and read
/// back black, and raylib on a context that is not current has crashed the test host. So the context is let go
/// after every window test and taken on the thread of the next one.
/// </summary>
public static class WindowThread
{
    const string Gl = "libGL.so.1";
    [DllImport(Gl)] static extern IntPtr glXGetCurrentDisplay();
    [DllImport(Gl)] static extern ulong glXGetCurrentDrawable();
    [DllImport(Gl)] static extern IntPtr glXGetCurrentContext();
    [DllImport(Gl)] static extern int glXMakeCurrent(IntPtr display, ulong drawable, IntPtr context);

    static readonly object Gate = new();
    static IntPtr _display, _context;
    static ulong _drawable;
    static int _owner;

    /// <summary>Called right after the window opened, on its thread: remembers the context and lets it go.</summary>
    internal static void Adopt()
    {
        lock (Gate)
        {
            _display = glXGetCurrentDisplay();
            _drawable = glXGetCurrentDrawable();
            _context = glXGetCurrentContext();
            if (_display == IntPtr.Zero || _context == IntPtr.Zero) throw new InvalidOperationException("the window opened without a current GLX context");
            _owner = Environment.CurrentManagedThreadId;
            Release();
        }
    }

    /// <summary>Makes the window's context current on the calling thread.</summary>
    public static void Take()
    {
        lock (Gate)
        {
            if (_context == IntPtr.Zero) return;
            if (_owner != 0 && _owner != Environment.CurrentManagedThreadId)
                throw new InvalidOperationException($"the window's context is still held by thread {_owner} (this is {Environment.CurrentManagedThreadId})");
            if (glXMakeCurrent(_display, _drawable, _context) == 0) throw new InvalidOperationException("glXMakeCurrent failed");
            _owner = Environment.CurrentManagedThreadId;
        }
    }

    /// <summary>Lets the context go on the thread that holds it, so the next test's thread can take it.</summary>
    public static void Release()
    {
        lock (Gate)
        {
            if (_context == IntPtr.Zero || _owner != Environment.CurrentManagedThreadId) return;
            _ = glXMakeCurrent(_display, 0, IntPtr.Zero);
            _owner = 0;
        }
    }
}

/// <summary>On every window test class: the test's thread holds the window's context while it runs.</summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Method, AllowMultiple = false)]
public sealed class OnWindowThreadAttribute : BeforeAfterTestAttribute
{
    public override void Before(MethodInfo methodUnderTest) => WindowThread.Take();
    public override void After(MethodInfo methodUnderTest) => WindowThread.Release();
}

public sealed class WindowThreadTests
{
    [Fact]
    public void EveryWindowTestClassHandsTheContextOver()
    {
        // A window test class without the attribute draws on a thread the context is not current on: black reads,
        // and a crashed test host, only on the runs where xunit moved it to another thread.
        var missing = typeof(WindowFixture).Assembly.GetTypes()
            .Where(t => t.GetCustomAttributesData().Any(a => a.AttributeType == typeof(CollectionAttribute)
                && a.ConstructorArguments.Count == 1 && (string?)a.ConstructorArguments[0].Value == WindowCollection.Name))
            .Where(t => t.GetCustomAttribute<OnWindowThreadAttribute>() == null)
            .Select(t => t.Name)
            .ToList();
        Assert.True(missing.Count == 0, "window test classes without [OnWindowThread]: " + string.Join(", ", missing));
    }
}
