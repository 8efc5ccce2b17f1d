/*
 * Carries out one scene change as a chain of steps. LoadScene freezes the last frame and raises
 * the overlay, OnTargetTextureSet unloads or hides the old scene, SceneUnloaded reveals or loads
 * the new one, and SetTrigger starts the animation. OnPushCompleted then clears the overlay and
 * lets the next request begin. The steps hand over through shared fields such as sceneToLoad and
 * sceneToUnload, so only one chain may run at a time. The map and AR scenes, when freshly loaded,
 * also have to send a ready signal before they animate.
 */
using System.Collections;
using CityWalk.Engine;
using CityWalk.Engine.Media;
using CityWalk.Engine.Routines;
using CityWalk.Engine.Scenes;

public partial class SceneSwitcher
{
    /// <summary>A ready signal that came while its scene was still being built.</summary>
    private bool m_ReadyDuringLoad;
    /// <summary>
    /// True from the start of a load until OnLoaded; tells OnSceneLoadedEvent whether it may
    /// animate now or must leave that to OnLoaded.
    /// </summary>
    private bool m_Loading;

    /// <summary>The ready signal of the map and AR scenes: animates in the scene that waits for it.</summary>
    public void OnSceneLoadedEvent()
    {
        // Nothing is waiting, for example because the signal was already used; going on would
        // trigger the animation a second time.
        if (!pendingTransition)
        {
            return;
        }
        pendingTransition = false;
        if (m_Loading)
        {
            // The scene announced itself while it woke, before its load completed.
            m_ReadyDuringLoad = true;
            return;
        }
        if (FindTransitionCamera() is { } camera)
        {
            camera.targetTexture = newSceneTexture;
        }
        SetTrigger();
    }

    /// <summary>The end of the push or pop animation: the incoming scene draws to the screen again.</summary>
    public void OnPushCompleted()
    {
        if (canvasCamera is not null)
        {
            canvasCamera.enabled = false;
        }
        transitionCam = FindTransitionCamera();
        // Detached before it is disposed, so the image never refers to a dead texture.
        if (currentRawImage?.texture is { } frozen)
        {
            currentRawImage.texture = null;
            frozen.Dispose();
        }
        if (transitionCam is not null)
        {
            transitionCam.enabled = true;
            transitionCam.targetTexture = null;
        }
        else
        {
            Debug.LogError("Transitioncamera was null");
        }
        Overlay?.SetActive(false);
        // Comes last because it may start the next waiting request at once, which overwrites the
        // fields used above.
        TransitionEnded();
    }

    private IEnumerator LoadScene(string newScene, TransitionType transitionType, bool unloadPrevious, bool omitFromStack)
    {
        // The order matters: the scene shown so far is still in sceneToLoad and has to be saved
        // first. Pushing "ArScene" from "ZoomableMap" gives sceneToUnload "ZoomableMap" and
        // sceneToLoad "ArScene".
        unloadPreviousScene = unloadPrevious;
        sceneToUnload = sceneToLoad;
        sceneToLoad = newScene;
        currentTransition = transitionType;
        transitionCam = FindTransitionCamera();
        // The screen can be captured only once the frame is fully drawn, and the overlay goes up
        // afterwards so that it is not in the picture.
        yield return new WaitForEndOfFrame();

        var frozen = Engine.CaptureScreenshotAsTexture();
        frozen.name = "FrozenFrame";
        if (currentRawImage is not null)
        {
            currentRawImage.texture?.Dispose();
            currentRawImage.texture = frozen;
        }
        else
        {
            frozen.Dispose();
        }
        if (canvasCamera is not null)
        {
            canvasCamera.enabled = true;
        }
        Overlay?.SetActive(true);
        // Gives the overlay a frame to cover the screen before the old scene disappears beneath
        // it.
        yield return null;

        if (omitFromStack)
        {
            Debug.LogWarning("Omitting " + newScene + " from stack");
        }
        else if (!stack.Contains(newScene))
        {
            // A pop's target is already on the stack, so only names not yet there are added and no
            // name appears twice.
            stack.Push(newScene);
        }
        OnTargetTextureSet();
    }

    /// <summary>The leave step: unload the old scene, or hide its root objects (all but "KeepAlive").</summary>
    private void OnTargetTextureSet()
    {
        if (unloadPreviousScene && isSceneLoaded(sceneToUnload))
        {
            // The enter step waits for the unload to finish; the other paths call it directly.
            Engine.SceneManager.UnloadSceneAsync(sceneToUnload).completed += _ => SceneUnloaded();
            return;
        }
        if (!unloadPreviousScene && Engine.SceneManager.GetSceneByName(sceneToUnload) is { isPersistent: false } leaving)
        {
            // Only roots that are active now are recorded, so objects the scene had switched off
            // itself stay off when it is revealed.
            var hidden = new List<GameObject>();
            foreach (var root in leaving.GetRootGameObjects())
            {
                if (root.activeInHierarchy && !root.CompareTag(KEEP_ALIVE_TAG))
                {
                    root.SetActive(false);
                    hidden.Add(root);
                }
            }
            toggleOnPushPop[sceneToUnload] = hidden;
        }
        SceneUnloaded();
    }

    /// <summary>The enter step: reveal the covered scene, or load it.</summary>
    private void SceneUnloaded()
    {
        var manager = Engine.SceneManager;
        if (manager.GetSceneByName(sceneToLoad) is { isPersistent: false } covered)
        {
            manager.SetActiveScene(covered);
            // Cleared so that a camera of the scene just left is not used if the revealed one has
            // none.
            transitionCam = null;
            if (toggleOnPushPop.TryGetValue(sceneToLoad, out var hidden))
            {
                // Objects destroyed while the scene was covered are skipped.
                foreach (var obj in hidden.Where(o => !o.IsDestroyed))
                {
                    if (!obj.activeSelf)
                    {
                        obj.SetActive(true);
                    }
                    if (obj.GetComponentInChildren<Camera>() is { } camera)
                    {
                        transitionCam = camera;
                    }
                }
            }
            if (transitionCam is not null)
            {
                transitionCam.enabled = true;
                transitionCam.targetTexture = newSceneTexture;
            }
            // A revealed scene without a camera still animates: only the frozen frame moves, so the overlay never stays up.
            SetTrigger();
            return;
        }

        var waitsForReady = sceneToLoad is MAP_SCENE or AR_SCENE;
        // These flags are set before the load starts, because the scene may signal while it wakes,
        // ahead of the completed callback.
        pendingTransition = waitsForReady;
        m_ReadyDuringLoad = false;
        m_Loading = true;
        var loading = sceneToLoad;
        manager.LoadSceneAsync(loading, LoadSceneMode.Additive).completed += op => OnLoaded((SceneOperation)op, waitsForReady);
    }

    private void OnLoaded(SceneOperation operation, bool waitsForReady)
    {
        m_Loading = false;
        if (operation.scene is { isLoaded: true } scene)
        {
            Engine.SceneManager.SetActiveScene(scene);
        }
        if (FindTransitionCamera() is { } camera)
        {
            camera.targetTexture = newSceneTexture;
        }
        newSceneTexture?.Release();
        // An ordinary scene animates now, as does a map or AR scene that signalled during its
        // load. Otherwise OnSceneLoadedEvent triggers the animation later, so it starts once
        // either way.
        if (!waitsForReady || m_ReadyDuringLoad)
        {
            m_ReadyDuringLoad = false;
            SetTrigger();
        }
    }

    private void SetTrigger() => transitionAnimator?.SetTrigger(currentTransition == TransitionType.Pop ? POP_TRIGGER : PUSH_TRIGGER);

    /// <summary>
    /// The main camera is used only when no object carries the transition tag. The result is null
    /// if the object found has no camera.
    /// </summary>
    private Camera? FindTransitionCamera() =>
        (Engine.FindWithTag(TRANSITION_CAMERA_TAG) ?? Engine.FindWithTag(Camera.MainCameraTag))?.GetComponent<Camera>();
}
