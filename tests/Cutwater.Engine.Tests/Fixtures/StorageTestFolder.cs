/*
 * Gives a storage test its own folder, created at once under a random name so that parallel tests
 * do not collide, and deletes it on disposal.
 */
namespace Cutwater.Engine.Tests;

/// <summary>A temporary folder removed after the test.</summary>
sealed class StorageTestFolder : IDisposable
{
    public StorageTestFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "cutwater-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }
    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        // A failed delete, for example of a file still open, is ignored so that it does not fail
        // the test.
        try { Directory.Delete(Path, recursive: true); } catch { }
    }
}
