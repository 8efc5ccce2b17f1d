using System.Globalization;
using System.Reflection;
using CityWalk.Engine.Assets;

/// <summary>The app's version and build time, as the info screen shows them.</summary>
public class TovoVersionInfo : DataAsset
{
    public float versionMajor;
    public float versionMinor;
    public float versionMicro;
    public bool versionBeta;
    public string buildDateTime = "";

    /// <summary>The version of <paramref name="assembly"/> (a pre-release label makes it a beta) and when it was built (UTC).</summary>
    public void FillFrom(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        var version = assembly.GetName().Version ?? new Version(0, 0, 0);
        versionMajor = version.Major;
        versionMinor = version.Minor;
        versionMicro = Math.Max(0, version.Build);
        var informational = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "";
        versionBeta = informational.Split('+')[0].Contains('-', StringComparison.Ordinal);
        buildDateTime = assembly.Location.Length > 0 && File.Exists(assembly.Location)
            ? File.GetLastWriteTimeUtc(assembly.Location).ToString("yyyy-MM-dd HH:mm 'UTC'", CultureInfo.InvariantCulture)
            : "";
    }

    /// <summary>The info screen's version text.</summary>
    public string Describe(string applicationVersion, string engineLine)
    {
        var text = string.Join(".", new[] { versionMajor, versionMinor, versionMicro }.Select(v => v.ToString(CultureInfo.InvariantCulture)));
        if (versionBeta)
        {
            text += "-beta";
        }
        return text + "\n\nApplicatieversie: " + applicationVersion + "\n" + engineLine + "\n" + "Build tijdstip: " + buildDateTime + "\n";
    }
}
