namespace CityWalk.RouteService.Storage;

/// <summary>Outcome of a signature check: accepted, or the S3 error to answer.</summary>
internal sealed record SigV4Result(bool Accepted, int Status, string Code, string Message, string? PayloadHash)
{
    public static SigV4Result Accept(string payloadHash) => new(true, 200, "", "", payloadHash);

    public static SigV4Result Refuse(int status, string code, string message) => new(false, status, code, message, null);
}
