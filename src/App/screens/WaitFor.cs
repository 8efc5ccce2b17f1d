using System.Collections;

/// <summary>Small routines to wait for in other routines.</summary>
public static class WaitFor
{
    /// <summary>Waits <paramref name="frameCount"/> frames; none when it is 0 or less.</summary>
    public static IEnumerator Frames(int frameCount)
    {
        for (var i = 0; i < frameCount; i++)
        {
            yield return null;
        }
    }
}
