/*
 * Writes its callbacks to the engine's CallLog in the order they run, so tests can compare whole
 * sequences.
 */
namespace CityWalk.Engine.Tests.Core;

/// <summary>Records every lifecycle callback as "objectName.Callback".</summary>
internal class Recorder : Behaviour
{
    public Action<Recorder>? onUpdate;
    /// <summary>
    /// Has to be set before Awake runs, for example inside a prefab builder; on an active object
    /// AddComponent returns too late.
    /// </summary>
    public Action<Recorder>? onAwake;

    private CallLog log => CallLog.For(Engine);

    protected override void Awake()
    {
        log.Add($"{name}.Awake");
        onAwake?.Invoke(this);
    }

    protected override void OnEnable() => log.Add($"{name}.OnEnable");

    protected override void Start()
    {
        log.Add($"{name}.Start");
    }

    protected override void Update()
    {
        // Logged before the hook, so whatever the hook triggers appears after this entry.
        log.Add($"{name}.Update");
        onUpdate?.Invoke(this);
    }

    protected override void LateUpdate() => log.Add($"{name}.LateUpdate");

    protected override void OnDisable() => log.Add($"{name}.OnDisable");

    protected override void OnDestroy() => log.Add($"{name}.OnDestroy");
}
