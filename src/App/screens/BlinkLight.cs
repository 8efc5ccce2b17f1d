using System.Collections;
using CityWalk.Engine;
using CityWalk.Engine.Routines;

/// <summary>A glow that blinks: switches its effect on and off every <see cref="blinkDuration"/> seconds, for as long as it runs.</summary>
public class BlinkLight : Behaviour
{
    public float blinkDuration = 0.5f;

    /// <summary>The glow switched; by default the first other behaviour on the object (a halo image or renderer).</summary>
    public Behaviour? halo;

    protected override void Start()
    {
        halo ??= gameObject.GetComponents<Behaviour>().FirstOrDefault(b => b != this);
        StartCoroutine(Blink());
    }

    private IEnumerator Blink()
    {
        while (true)
        {
            if (halo is not null)
            {
                halo.enabled = !halo.enabled;
            }
            yield return new WaitForSeconds(Math.Max(blinkDuration, 0.01f));
        }
    }
}
