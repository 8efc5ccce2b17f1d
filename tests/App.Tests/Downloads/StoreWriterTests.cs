/*
 * Shows that a group of store writes is atomic per action and not as a whole. Three actions go to
 * the writer together, the middle one throws after setting two values, and the returned list holds
 * an exception or null at each action's position. The values are checked in the open store and
 * again after reopening it from disk.
 */
using CityWalk.App.Tests.Projects;
using CityWalk.Engine.Preferences;
using Quillon.NetworkingToolkit.DownloadManagement;

namespace CityWalk.App.Tests.Downloads;

public class StoreWriterTests
{
    [Fact]
    public void A_write_that_fails_halfway_leaves_none_of_its_values_while_the_rest_of_its_group_is_stored()
    {
        using var folder = new TempDirectory();
        using (var preferences = Preferences.OpenInDirectory(folder.path))
        {
            preferences.SetString("file.jpg", "old stamp");
            var writer = new StoreWriter(preferences);

            var failures = writer.WriteAllAndWait([
                () => preferences.SetString("first.jpg", "stamp"),
                () =>
                {
                    // One write replaces an existing value and the next adds a new key, so undoing
                    // the action must both restore and remove.
                    preferences.SetString("file.jpg", "new stamp");
                    preferences.SetString("half.jpg", "stamp");
                    throw new IOException("the second value could not be written");
                },
                () => preferences.SetString("last.jpg", "stamp"),
            ]);

            Assert.Null(failures[0]);
            Assert.IsType<IOException>(failures[1]);
            Assert.Null(failures[2]);
            Assert.Equal("old stamp", preferences.GetString("file.jpg"));
            Assert.False(preferences.HasKey("half.jpg"));
        }
        // The first store is disposed by now, so these values come from what was saved in the
        // folder.
        using var reopened = Preferences.OpenInDirectory(folder.path);
        Assert.Equal("old stamp", reopened.GetString("file.jpg"));
        Assert.False(reopened.HasKey("half.jpg"));
        Assert.Equal("stamp", reopened.GetString("first.jpg"));
        Assert.Equal("stamp", reopened.GetString("last.jpg"));
    }
}
