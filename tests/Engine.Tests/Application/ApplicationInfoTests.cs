/*
 * Checks how ApplicationInfo turns settings into the app's identifier, platform, version and
 * folders. The first three tests build an AppSettings, from plain values or from command-line
 * arguments, pass it to ApplicationInfo.FromSettings and read the result; the last calls the
 * constructor directly. The temporary directory belongs to one test case, because xUnit makes a
 * new instance for each and disposes it afterwards.
 */
using CityWalk.Engine.Application;
using CityWalk.Engine.Tests.Preferences;

namespace CityWalk.Engine.Tests.Application;

public sealed class ApplicationInfoTests : IDisposable
{
    private readonly TempDirectory m_Dir = new();

    public void Dispose() => m_Dir.Dispose();

    [Fact]
    public void DefaultsPresentAnAndroidAppOutsideTheEditor()
    {
        var info = ApplicationInfo.FromSettings(AppSettings.FromValues([]));
        Assert.Equal(ApplicationInfo.DefaultIdentifier, info.identifier);
        Assert.Equal(RuntimePlatform.Android, info.platform);
        Assert.False(info.isEditor);
        Assert.False(string.IsNullOrWhiteSpace(info.version));
        Assert.True(Path.IsPathRooted(info.persistentDataPath));
        Assert.Equal(Path.Combine(AppContext.BaseDirectory, "StreamingAssets"), info.streamingAssetsPath);
    }

    [Fact]
    public void SettingsAndTheEditorSwitchOverrideTheDefaults()
    {
        var data = m_Dir.File("data");
        // Arguments come both as name=value and as a name followed by its value, and the platform
        // is in lower case, so both argument forms and case-insensitive matching are covered.
        var settings = AppSettings.Load(
            ["--Application:Identifier=nl.example.walk", "--Application:DataDirectory", data,
             "--Application:Platform=iphoneplayer", "--Application:Version=2.3.4", "--editor"],
            baseDirectory: m_Dir.path);
        var info = ApplicationInfo.FromSettings(settings);
        Assert.Equal("nl.example.walk", info.identifier);
        Assert.Equal(data, info.persistentDataPath);
        Assert.Equal(RuntimePlatform.IPhonePlayer, info.platform);
        Assert.Equal("2.3.4", info.version);
        Assert.True(info.isEditor);
        // FromSettings only records the path. This check must stay before EnsureDirectories, which
        // creates the folder.
        Assert.False(Directory.Exists(data));
        info.EnsureDirectories();
        Assert.True(Directory.Exists(data));
    }

    [Fact]
    public void UnknownPlatformIsAClearError()
    {
        var settings = AppSettings.FromValues(new Dictionary<string, string?> { ["Application:Platform"] = "Symbian" });
        var error = Assert.Throws<FormatException>(() => ApplicationInfo.FromSettings(settings));
        // The message has to name an accepted platform, so that a user can correct the setting.
        Assert.Contains("Android", error.Message);
    }

    [Theory]
    [InlineData("../escape")]
    [InlineData("a/b")]
    [InlineData("..")]
    public void IdentifierMustBeAPlainFolderName(string identifier)
    {
        Assert.Throws<ArgumentException>(() => new ApplicationInfo(identifier, "1", m_Dir.path, m_Dir.path));
    }
}
