namespace Quillon.PlaceablesToolkit.Managers;

/// <summary>Whether a waiting callback is dropped after it ran once or stays registered.</summary>
public enum SubscriptionType
{
    OneShot = 0,
    Persistent = 1,
}
