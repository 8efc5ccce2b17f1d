using CityWalk.Engine.Net;

namespace Quillon.NetworkingToolkit.DownloadManagement;

/// <summary>
/// Keeps an answer in memory and, when it arrived with a success status, stores its text under
/// <c>key</c> on the transfer's thread before the request completes, so the store's disk flush
/// never holds a frame and the answer is readable when the job reports.
/// </summary>
public sealed class StoringAnswerHandler(Action<string> store) : DownloadHandlerBuffer
{
    protected override void Finish(bool succeeded)
    {
        base.Finish(succeeded);
        if (succeeded)
        {
            store(text ?? "");
        }
    }
}
