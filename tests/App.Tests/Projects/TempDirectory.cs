/*
 * Gives a test its own directory under the system's temp folder and deletes it with its contents
 * on Dispose, where an IOException, such as from a file still open, is swallowed so that clean-up
 * cannot fail the test.
 */
namespace CityWalk.App.Tests.Projects;

/// <summary>A fresh directory, removed when disposed.</summary>
public sealed class TempDirectory : IDisposable
{
    public string path { get; } = Directory.CreateTempSubdirectory("cw-projects-").FullName;

    public void Dispose()
    {
        try
        {
            Directory.Delete(path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
