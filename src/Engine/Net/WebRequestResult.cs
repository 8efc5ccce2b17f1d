namespace CityWalk.Engine.Net;

public enum WebRequestResult
{
    /// <summary>Not sent yet, or still transferring.</summary>
    InProgress = 0,
    Success = 1,
    /// <summary>The transfer failed below HTTP: no network, refused, timed out, dropped, aborted.</summary>
    ConnectionError = 2,
    /// <summary>The server answered with a status of 400 or above.</summary>
    ProtocolError = 3,
    /// <summary>The answer arrived but the download handler could not take it (a file could not be written).</summary>
    DataProcessingError = 4,
}
