namespace CityWalk.Engine.Routines;

/// <summary>Resumes in the routine step of the frame this many frames later; 1 is the same as yielding null.</summary>
public sealed class WaitForFrames : YieldInstruction
{
    public WaitForFrames(int frames)
    {
        if (frames < 1)
            throw new ArgumentOutOfRangeException(nameof(frames), frames, "Wait for at least 1 frame.");
        this.frames = frames;
    }

    public int frames { get; }
}
