namespace CityWalk.Engine.Device;

/// <summary>Special values of <see cref="IScreen.sleepTimeout"/>; other values are seconds.</summary>
public static class SleepTimeout
{
    public const int NeverSleep = -1;
    public const int SystemSetting = -2;
}
