using System.Numerics;
using CityWalk.Engine;
using CityWalk.Engine.Animation;

/// <summary>A drop-down of the side menu: opens and closes ("Open", "Close"), its arrow pointing the way it will go.</summary>
public class DropdownController : Behaviour
{
    public const string OPEN = "Open";
    public const string CLOSE = "Close";

    public Animator? _animator;
    public DropdownType m_Type;
    public Transform? arrow;
    public bool initial = true;

    protected override void Awake() => _animator ??= GetComponent<Animator>();

    public void OnDropdownClick()
    {
        if (_animator is not { } animator)
        {
            return;
        }
        if (animator.IsInState(OPEN))
        {
            CloseNow(animator);
        }
        else if (animator.IsInState(CLOSE) || initial)
        {
            initial = false;
            animator.SetTrigger(OPEN);
            TurnArrow(open: true);
        }
    }

    public void CloseIfOpen()
    {
        if (_animator is { } animator && animator.IsInState(OPEN))
        {
            CloseNow(animator);
        }
    }

    private void CloseNow(Animator animator)
    {
        animator.SetTrigger(CLOSE);
        TurnArrow(open: false);
    }

    /// <summary>
    /// Closed: the arrow points down; open: turned over, pointing up. A flat UI arrow is turned in
    /// its own plane; a look rotation along the up axis would stand it on its edge.
    /// </summary>
    private void TurnArrow(bool open)
    {
        if (arrow is not null)
        {
            arrow.localRotation = open ? Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI) : Quaternion.Identity;
        }
    }
}
