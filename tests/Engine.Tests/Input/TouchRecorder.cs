using CityWalk.Engine.Hosting;
using CityWalk.Engine.Input;

namespace CityWalk.Engine.Tests.Input;

/// <summary>Records the touches a behaviour sees in its Update, one list per frame.</summary>
internal sealed class TouchRecorder : Behaviour
{
    public readonly List<Touch[]> frames = new();

    public static TouchRecorder On(HeadlessHost host) => host.Engine.CreateGameObject("touch recorder").AddComponent<TouchRecorder>();

    protected override void Update()
    {
        var seen = new Touch[Input.touchCount];
        for (var i = 0; i < seen.Length; i++)
            seen[i] = Input.GetTouch(i);
        Assert.Equal(seen, Input.touches);
        frames.Add(seen);
    }
}
