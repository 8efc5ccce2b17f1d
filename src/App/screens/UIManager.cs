/*
 * Keeps the animators of the AR view's hints and the plane tracker, and fades the move-device hint
 * through a pair of opposite animator triggers. ToggleAnimation sets the trigger for the wanted
 * direction and does nothing while no move-device animator is assigned.
 */
using CityWalk.Engine;
using CityWalk.Engine.Animation;

/// <summary>Fades the AR view's move-device hint in and out.</summary>
public class UIManager : Behaviour
{
    public const string k_FadeOnAnim = "FadeOn";
    public const string k_FadeOffAnim = "FadeOff";

    public Animator? m_MoveDeviceAnimation;
    public Animator? m_TapToPlaceAnimation;

    /// <summary>The AR framework's plane tracker.</summary>
    public Behaviour? m_PlaneManager;

    public Animator? moveDeviceAnimation
    {
        get => m_MoveDeviceAnimation;
        set => m_MoveDeviceAnimation = value;
    }

    public Animator? tapToPlaceAnimation
    {
        get => m_TapToPlaceAnimation;
        set => m_TapToPlaceAnimation = value;
    }

    public Behaviour? planeManager
    {
        get => m_PlaneManager;
        set => m_PlaneManager = value;
    }

    public void ToggleAnimation(bool on)
    {
        if (m_MoveDeviceAnimation is not { } animator)
        {
            return;
        }
        animator.SetTrigger(on ? k_FadeOnAnim : k_FadeOffAnim);
        // Clears the opposite trigger, so a fade requested just before and not yet consumed cannot
        // play after this one.
        animator.ResetTrigger(on ? k_FadeOffAnim : k_FadeOnAnim);
    }
}
