using CityWalk.Engine;

public partial class SceneSwitcher
{
    // Pushes and pops asked for during a transition (a double tap), run in order after it, so two
    // transitions never share sceneToLoad, sceneToUnload and currentTransition.
    private readonly Queue<Action> m_Requests = new();
    private bool m_InTransition;
    private bool m_BooleanPopRunning;

    /// <summary>True from the request of a transition until the animation of the last one waiting has ended.</summary>
    public bool isTransitioning => m_InTransition || m_Requests.Count > 0;

    /// <summary>The ready signal of a named scene: counts only while that scene is the one being shown.</summary>
    public void OnSceneLoadedEvent(string sceneName)
    {
        if (sceneName == sceneToLoad)
        {
            OnSceneLoadedEvent();
        }
    }

    /// <summary>Runs <paramref name="begin"/> now when idle, else after the transitions under way and asked for before it.</summary>
    private void Request(Action begin)
    {
        if (isTransitioning)
        {
            m_Requests.Enqueue(begin);
            return;
        }
        begin();
    }

    private void RunWaitingRequests()
    {
        while (!m_InTransition && m_Requests.TryDequeue(out var next))
        {
            next();
        }
    }

    /// <summary>The end of a transition: the next request waiting, if any, begins.</summary>
    private void TransitionEnded()
    {
        if (m_BooleanPopRunning)
        {
            m_BooleanPopRunning = false;
            popping = false;
        }
        m_InTransition = false;
        RunWaitingRequests();
    }

    private void EndRequests()
    {
        m_Requests.Clear();
        m_InTransition = false;
        m_BooleanPopRunning = false;
        popping = false;
    }

    /// <summary>Starts the transition routine; false (logged) when no scene of that name can be shown.</summary>
    private bool BeginTransition(string scene, TransitionType type, bool unloadPrevious)
    {
        if (!CanShow(scene))
        {
            return false;
        }
        m_InTransition = true;
        StartCoroutine(LoadScene(scene, type, unloadPrevious, false));
        return true;
    }

    private void BeginPop()
    {
        if (stack.Count < 2)
        {
            Debug.LogWarning("OnPop called but stack is empty.");
            return;
        }
        stack.Pop();
        var top = stack.Peek();
        if (string.IsNullOrEmpty(top))
        {
            Debug.LogWarning("OnPop called but stack is empty (peek returned null).");
            return;
        }
        BeginTransition(top, TransitionType.Pop, true);
    }

    private void BeginBooleanPop(bool unload)
    {
        var began = false;
        if (stack.Count >= 2)
        {
            stack.Pop();
            var top = stack.Peek();
            began = !string.IsNullOrEmpty(top) && BeginTransition(top, TransitionType.Pop, unload);
        }
        m_BooleanPopRunning = began;
        popping = began;
    }

    // A name no scene is registered under would leave the overlay up for good and every later
    // request waiting behind it: it is refused with an error instead.
    private bool CanShow(string scene)
    {
        if (Engine.SceneManager.IsRegistered(scene) || isSceneLoaded(scene))
        {
            return true;
        }
        Debug.LogError($"Scene '{scene}' cannot be shown: no scene of that name is registered");
        return false;
    }
}
