/*
 * Checks how AppSettings merges its sources, reads typed values and keeps secrets out of what it
 * prints. The tests of the sources go through Load, with a JSON file in a temporary folder, real
 * environment variables and an argument array; those of masking, conversion and binding start from
 * a dictionary through FromValues. Environment variables belong to the whole process, so
 * SetVariable notes each name it sets and Dispose clears them after the test.
 */
using CityWalk.Engine.Application;
using CityWalk.Engine.Tests.Preferences;

namespace CityWalk.Engine.Tests.Application;

public sealed class AppSettingsTests : IDisposable
{
    private readonly TempDirectory m_Dir = new();
    private readonly List<string> m_Variables = [];

    public void Dispose()
    {
        foreach (var name in m_Variables)
        {
            // A null value deletes the variable.
            Environment.SetEnvironmentVariable(name, null);
        }
        m_Dir.Dispose();
    }

    // Each test uses its own section, so parallel tests never see each other's variables.
    private string Section { get; } = "T" + Guid.NewGuid().ToString("N");

    private void SetVariable(string key, string value)
    {
        // Colons are not portable in variable names, so a key such as T1:B is written as the
        // prefix followed by T1__B, and Load is expected to find it under T1:B.
        var name = AppSettings.EnvironmentPrefix + key.Replace(":", "__");
        m_Variables.Add(name);
        Environment.SetEnvironmentVariable(name, value);
    }

    private void WriteJson(string json) => File.WriteAllText(m_Dir.File(AppSettings.FileName), json);

    [Fact]
    public void CommandLineBeatsEnvironmentBeatsTheJsonFile()
    {
        // A is only in the file, B also in the environment and C in all three sources, so each key
        // shows the winner of a different layer. In this raw string the doubled braces insert the
        // section, and single ones are plain JSON.
        WriteJson($$"""{ "{{Section}}": { "A": "json", "B": "json", "C": "json" } }""");
        SetVariable($"{Section}:B", "env");
        SetVariable($"{Section}:C", "env");
        var settings = AppSettings.Load([$"--{Section}:C=cli"], baseDirectory: m_Dir.path);
        Assert.Equal("json", settings[$"{Section}:A"]);
        Assert.Equal("env", settings[$"{Section}:B"]);
        Assert.Equal("cli", settings[$"{Section}:C"]);
    }

    [Fact]
    public void MissingJsonFileIsFine()
    {
        // Nothing was written to the folder. A missing key reads as null through the indexer and
        // as the caller's fallback through GetInt.
        var settings = AppSettings.Load([], baseDirectory: m_Dir.path);
        Assert.Null(settings[$"{Section}:A"]);
        Assert.Equal(7, settings.GetInt($"{Section}:A", 7));
    }

    /// <summary>
    /// Read as plain pairs, "--editor --headless" would give editor the text "--headless" and lose
    /// the second switch. A switch followed by another switch, or by nothing, must therefore count
    /// as true, while --script keeps walk.txt as its value. The third case has a bare switch on
    /// either side of such a pair, and the last shows that an explicit false is respected.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--editor" }, true, false)]
    [InlineData(new[] { "--editor", "--headless" }, true, true)]
    [InlineData(new[] { "--headless", "--script", "walk.txt", "--editor" }, true, true)]
    [InlineData(new[] { "--script", "walk.txt" }, false, false)]
    [InlineData(new[] { "--editor=false" }, false, false)]
    public void SwitchesWithoutValueReadAsTrue(string[] args, bool editor, bool headless)
    {
        // The fallback is false, so a true result cannot come from the default.
        var settings = AppSettings.Load(args, baseDirectory: m_Dir.path);
        Assert.Equal(editor, settings.GetBool("editor", false));
        Assert.Equal(headless, settings.GetBool("headless", false));
    }

    [Fact]
    public void MappedSwitchesSetTheirKeys()
    {
        var mappings = new Dictionary<string, string>
        {
            ["--api-url"] = "RouteService:BaseUrl",
            ["--access-token"] = "RouteService:AccessToken",
        };
        // Covers both spellings, the value as the next argument and the value after an equals
        // sign. The mapping names the switches with their dashes.
        var settings = AppSettings.Load(["--api-url", "http://127.0.0.1:5000/v2/", "--access-token=abc"], mappings, m_Dir.path);
        Assert.Equal("http://127.0.0.1:5000/v2/", settings["RouteService:BaseUrl"]);
        Assert.Equal("abc", settings["RouteService:AccessToken"]);
    }

    /// <summary>
    /// One matching segment anywhere makes the key secret: Storage:Credentials:0:Region counts
    /// because of its second segment, although Region alone would not suggest it. Case,
    /// underscores, hyphens and plurals make no difference. The section does not decide:
    /// Accounts:TestPassword is secret and Accounts:TestEmail is not.
    /// </summary>
    [Theory]
    [InlineData("RouteService:AccessToken", true)]
    [InlineData("Storage:SecretKey", true)]
    [InlineData("Storage:AWS_SECRET_ACCESS_KEY", true)]
    [InlineData("Accounts:TestPassword", true)]
    [InlineData("Facebook:ApiKey", true)]
    [InlineData("Db:ConnectionString", true)]
    [InlineData("Storage:access-key-id", true)]
    [InlineData("RouteService:BaseUrl", false)]
    [InlineData("Accounts:TestEmail", false)]
    [InlineData("RouteService:AccessTokens:0", true)]
    [InlineData("Storage:Credentials:0:Region", true)]
    [InlineData("Token:Name", true)]
    [InlineData("Storage:AllowAnonymousWrites", false)]
    public void SecretKeysAreRecognisedByAnySegment(string key, bool secret)
    {
        Assert.Equal(secret, AppSettings.IsSecretKey(key));
    }

    [Fact]
    public void DumpMasksEverySecretValue()
    {
        // Covers two kinds of secret: values whose key is secret, and query parameters inside a
        // URL whose key is not.
        var settings = AppSettings.FromValues(new Dictionary<string, string?>
        {
            ["RouteService:BaseUrl"] = "http://127.0.0.1/v2/",
            ["RouteService:AccessToken"] = "tok-123456",
            ["Storage:SecretKey"] = "wJalrXUtnFEMI",
            ["RouteService:AccessTokens:0"] = "list-token-0",
            ["RouteService:AccessTokens:1"] = "list-token-1",
            ["App:StartUrl"] = "http://127.0.0.1/v2/appid?access_token=url-token&bundle_id=nl.citywalk.app",
            ["Map:TileUrl"] = "https://tiles.example/{z}/{x}/{y}.png?apikey=tile-key",
        });
        var dump = settings.DumpMasked();
        // Lines are expected in key order, not in the order of the dictionary. A secret key's
        // value becomes eight asterisks whatever its length, here 10 or 13 characters, so the
        // length is not given away either. In a URL only the parameter's value is replaced, and
        // bundle_id stays readable.
        Assert.Equal(
            ["App:StartUrl = http://127.0.0.1/v2/appid?access_token=***&bundle_id=nl.citywalk.app",
                "Map:TileUrl = https://tiles.example/{z}/{x}/{y}.png?apikey=***",
                "RouteService:AccessToken = ********", "RouteService:AccessTokens:0 = ********", "RouteService:AccessTokens:1 = ********",
                "RouteService:BaseUrl = http://127.0.0.1/v2/", "Storage:SecretKey = ********"],
            dump);
        Assert.DoesNotContain(dump, line => line.Contains("tok-123456") || line.Contains("wJalrXUtnFEMI") || line.Contains("list-token")
            || line.Contains("url-token") || line.Contains("tile-key"));
    }

    [Fact]
    public void BadNumbersFailWithTheKeyButNeverShowASecret()
    {
        // Neither value is a number, so the reads below throw instead of returning 5 and 1: the
        // fallback is for a missing key, not for one that cannot be converted.
        var settings = AppSettings.FromValues(new Dictionary<string, string?>
        {
            ["Tuning:SampleRate"] = "fast",
            ["Storage:SecretKey"] = "hunter2",
        });
        var plain = Assert.Throws<FormatException>(() => settings.GetInt("Tuning:SampleRate", 5));
        Assert.Contains("Tuning:SampleRate", plain.Message);
        Assert.Contains("'fast'", plain.Message);
        // The message for an ordinary key quotes the bad value to help find it; for a secret key
        // it must leave the value out.
        var secret = Assert.Throws<FormatException>(() => settings.GetDouble("Storage:SecretKey", 1));
        Assert.DoesNotContain("hunter2", secret.Message);
    }

    private sealed class Tuning
    {
        public int sampleRate { get; set; } = 4;
        public double headingUpdateRate { get; set; } = 2;
    }

    [Fact]
    public void SectionsBindOntoObjectsKeepingDefaults()
    {
        // SampleRate differs in case from the property sampleRate and must still bind, replacing
        // the initial 4 with 10. No value is given for headingUpdateRate, so it keeps its initial
        // 2.
        var settings = AppSettings.FromValues(new Dictionary<string, string?> { ["Compass:SampleRate"] = "10" });
        var tuning = settings.Bind<Tuning>("Compass");
        Assert.Equal(10, tuning.sampleRate);
        Assert.Equal(2, tuning.headingUpdateRate);
    }
}
