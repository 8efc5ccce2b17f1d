using System.Collections;
using CityWalk.Engine.Net;

namespace Quillon.NetworkingToolkit.DownloadManagement.Jobs;

/// <summary>
/// Fetches JSON or text answers into the stored preferences, each under its request URL (the
/// URI's absolute form as given, even if signing later points the request elsewhere). An HTTP 400
/// stores "{}" and counts as success; any other error stores nothing and fails.
/// </summary>
public class PreferencesJob : Job
{
    private readonly Dictionary<WebRequest, string> m_Keys = [];

    public PreferencesJob(DownloadManager manager, List<Uri> uris, Action<Job, bool>? resultCallback = null)
        : base(manager, StreamDirection.DownStream, resultCallback, null)
    {
        ArgumentNullException.ThrowIfNull(uris);
        foreach (var uri in uris)
        {
            var key = uri.AbsoluteUri;
            var preferences = environment.preferences;
            var writer = environment.storeWriter;
            // Stored before the request completes, so the answer is in the store when the job reports.
            var request = CreateGet(key, new StoringAnswerHandler(text => writer.WriteAndWait(() => preferences.SetString(key, text))));
            request.SetRequestHeader("Accept", "application/json");
            m_Keys[request] = key;
            m_ContentRequests.Add(request);
        }
    }

    public override void dispathContent()
    {
        foreach (var request in m_ContentRequests.ToArray())
        {
            m_Manager.StartCoroutine(writeToPreferences(request));
        }
    }

    private IEnumerator writeToPreferences(WebRequest request)
    {
        var operation = request.SendWebRequest();
        while (!operation.isDone)
        {
            yield return s_EndOfFrame;
        }
        var key = m_Keys[request];
        if (request.result != WebRequestResult.Success)
        {
            if (request.responseCode == 400)
            {
                environment.preferences.SetString(key, "{}");
                completedHandler(request, true);
                yield break;
            }
            if (request.error != WebRequestErrors.Aborted)
            {
                m_Manager.Debug.LogError($"{request.error}: {request.url}");
            }
            completedHandler(request, false);
            yield break;
        }
        completedHandler(request, true);
    }
}
