namespace CityWalk.Engine.Net;

/// <summary>What a request fetches, which decides the limits it runs under (<see cref="WebRequestLimits"/>).</summary>
public enum WebRequestKind
{
    /// <summary>An answer kept in memory (JSON, text, a picture or a clip), or a HEAD: bounded in size and in total time.</summary>
    Answer = 0,
    /// <summary>A file streamed to disk: bounded by the time it may go without receiving a byte.</summary>
    File = 1,
    /// <summary>An asset bundle: like a file, with its own (longer) time without a byte.</summary>
    Bundle = 2,
}
