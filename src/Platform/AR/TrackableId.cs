using System.Globalization;

namespace CityWalk.Platform.AR;

/// <summary>The 128-bit id the framework gives a trackable; all zero means none.</summary>
public readonly record struct TrackableId(ulong subId1, ulong subId2)
{
    public static readonly TrackableId invalidId = default;

    public bool isValid => this != invalidId;

    public override string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "{0:X16}-{1:X16}", subId1, subId2);
}
