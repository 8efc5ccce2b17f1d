namespace CityWalk.RouteService.Storage;

/// <summary>One access key of the bucket endpoint. The secret is never logged or answered.</summary>
public sealed class StorageCredential
{
    public string AccessKey { get; set; } = "";

    public string Secret { get; set; } = "";

    public override string ToString() => $"{AccessKey} (secret hidden)";
}
