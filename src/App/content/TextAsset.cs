using System.Reflection;
using CityWalk.Engine.Assets;

/// <summary>A text shipped with the app (the built-in translation), handed to the components that name it.</summary>
public class TextAsset : DataAsset
{
    public string text = "";

    /// <summary>The built-in Dutch translation: a JSON object of term → text.</summary>
    public static string BuiltInDutchTranslation()
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream("CityWalk.App.BuiltInTranslation.json")
            ?? throw new InvalidOperationException("The built-in translation is missing from the app assembly; check the EmbeddedResource in App.csproj.");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
