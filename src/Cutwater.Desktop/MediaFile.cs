using Cutwater.Engine;

namespace Cutwater.Desktop;

/// <summary>Reads a picture, sound or font for the window library: through the resource store's rules when there is
/// one, else as a bounded regular file.</summary>
static class MediaFile
{
    public static byte[]? Read(string file, ResourceStore? resources, out string? problem)
    {
        problem = null;
        if (resources != null)
        {
            try { return resources.ReadBytes(file); }
            catch (ContentException e) { problem = e.Message; return null; }
        }
        var bytes = RegularFile.ReadBounded(file, ResourceStore.DefaultMaxFileBytes, out var why);
        if (bytes == null) problem = $"'{file}' {why}";
        return bytes;
    }
}
