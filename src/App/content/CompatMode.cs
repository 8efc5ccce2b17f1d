/// <summary>Which AR back-end the app uses for this run: the plane-detecting framework or the marker SDK.</summary>
public enum CompatMode
{
    Native = 0,
    Legacy = 1,
}
