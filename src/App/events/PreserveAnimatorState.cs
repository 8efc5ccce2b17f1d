using CityWalk.Engine;
using CityWalk.Engine.Animation;

/// <summary>Makes the animator beside it keep its state while hidden, so a panel shown again resumes where it was left.</summary>
public class PreserveAnimatorState : Behaviour
{
    protected override void Start()
    {
        if (GetComponent<Animator>() is { } animator)
            animator.keepAnimatorStateOnDisable = true;
    }
}
