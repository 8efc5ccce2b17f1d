/*
 * Progress of a conversion, where Disposed outranks whatever the work reached.
 */
namespace CityWalk.Platform.AR;

public enum CpuImageConversionStatus
{
    Disposed,
    Pending,
    Processing,
    Ready,
    Failed,
}
