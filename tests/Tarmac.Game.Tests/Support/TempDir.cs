/*
 * Gives each owner a folder of its own: the constructor creates it under a random suffix, File
 * only joins a path, and Dispose deletes the lot.
 */
namespace Tarmac.Game.Tests.Support;

/// <summary>A fresh folder under the temp directory, removed on dispose.</summary>
public sealed class TempDir : IDisposable
{
    public TempDir(string prefix = "tarmac-test")
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), prefix + "-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        // A folder still in use is left behind rather than failing the test.
        try { Directory.Delete(Path, true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
