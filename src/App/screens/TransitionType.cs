/// <summary>Which animation a scene change plays.</summary>
public enum TransitionType
{
    Push = 0,
    Pop = 1,
}
