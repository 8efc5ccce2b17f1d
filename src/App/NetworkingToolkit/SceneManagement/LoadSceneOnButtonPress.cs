/*
 * Awake subscribes to the Button's click, each press reads the label and loads the scene it names,
 * and OnDestroy unsubscribes.
 */
using CityWalk.Engine;
using CityWalk.Engine.Scenes;
using CityWalk.Engine.UI;

namespace Utilities;

/// <summary>A button that loads, as the only scene, the scene named by its label.</summary>
public class LoadSceneOnButtonPress : Behaviour
{
    private Button? m_Button;

    protected override void Awake()
    {
        m_Button = GetComponent<Button>();
        if (m_Button is null)
        {
            Debug.LogError($"{nameof(LoadSceneOnButtonPress)} on '{name}' has no {nameof(Button)} to listen to.");
            return;
        }
        m_Button.onClick.AddListener(OnClick);
    }

    protected override void OnDestroy()
    {
        // Without a button Awake added no listener, so there is nothing to remove.
        if (m_Button)
        {
            m_Button!.onClick.RemoveListener(OnClick);
        }
    }

    private void OnClick()
    {
        // Read at each press, so a label changed later counts; with no Text the name is empty and
        // must still pass the registration check.
        var sceneName = GetComponentInChildren<Text>(includeInactive: true)?.text ?? "";
        if (!Engine.SceneManager.IsRegistered(sceneName))
        {
            Debug.LogError($"The button '{name}' names the scene '{sceneName}', which is not known.");
            return;
        }
        Engine.SceneManager.LoadSceneAsync(sceneName, LoadSceneMode.Single);
    }
}
