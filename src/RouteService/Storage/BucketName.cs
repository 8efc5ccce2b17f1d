namespace CityWalk.RouteService.Storage;

/// <summary>The bucket names the storage endpoint serves (the DNS-compatible form).</summary>
internal static class BucketName
{
    public static bool IsValid(string name) =>
        name.Length is >= 3 and <= 63
        && name.All(c => c is (>= 'a' and <= 'z') or (>= '0' and <= '9') or '-' or '.')
        && char.IsAsciiLetterOrDigit(name[0])
        && char.IsAsciiLetterOrDigit(name[^1])
        && !name.Contains("..", StringComparison.Ordinal)
        // An address-like name would be taken for a host in virtual-hosted requests.
        && !System.Net.IPAddress.TryParse(name, out _);
}
