namespace CityWalk.App.Tests.Projects;

/// <summary>
/// The committed shipped-data folder is what the demo pack gives. After changing the pack, run
/// this test with CITYWALK_WRITE_SHIPPED_DATA=1 to rewrite the folder, and commit the result.
/// </summary>
public class ShippedDataTests
{
    [Fact]
    public void The_shipped_data_folder_matches_the_demo_pack()
    {
        var directory = ShippedData.CommittedDirectory();
        if (Environment.GetEnvironmentVariable("CITYWALK_WRITE_SHIPPED_DATA") == "1")
        {
            ShippedData.Write(directory);
        }
        foreach (var (relative, bytes) in ShippedData.Generate())
        {
            var path = Path.Combine(directory, relative.Replace('/', Path.DirectorySeparatorChar));
            Assert.True(File.Exists(path), $"{relative} is missing from the shipped data; regenerate it (CITYWALK_WRITE_SHIPPED_DATA=1)");
            Assert.True(bytes.AsSpan().SequenceEqual(File.ReadAllBytes(path)), $"{relative} differs from the demo pack; regenerate it (CITYWALK_WRITE_SHIPPED_DATA=1)");
        }
    }
}
