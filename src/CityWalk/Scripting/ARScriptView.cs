using System.Numerics;
using CityWalk.Engine;
using CityWalk.Engine.Physics;
using CityWalk.Engine.UI;
using CityWalk.Platform.AR;
using Quillon.PlaceablesToolkit.Managers;
using Quillon.PlaceablesToolkit.SimpleGestures;

namespace CityWalk.Scripting;

/// <summary>What AR steps and conditions look at: the AR scene's camera, lifecycle and placed models, found in the running app.</summary>
public sealed class ARScriptView(ScriptContext context)
{
    public ARSimulation Simulation => ARSimulation.For(context.Engine);

    public ARSessionOrigin Origin => context.Engine.FindObjectOfType<ARSessionOrigin>()
        ?? throw new StepFailedException("no AR scene is open (open one with 'ar sandbox')");

    public ARLifecycleManager? Lifecycle => context.Engine.FindObjectOfType<ARLifecycleManager>();

    /// <summary>Planes are found: the lifecycle says so, or (without one) a detected plane is fully tracked.</summary>
    public bool PlanesFound => Lifecycle is { } lifecycle
        ? lifecycle.State == ARLifecycleState.PlanesFound
        : context.Engine.FindObjectsOfType<ARPlane>().Any(p => p.trackingState == TrackingState.Tracking);

    /// <summary>The placed models (not silhouettes), oldest first.</summary>
    public List<ARGestureListener> Models() =>
        context.Engine.FindObjectsOfType<ARGestureListener>()
            .Where(l => l.PlaceableSettings is { } p && p.IsPlaced() && !l.m_AnchorPaused)
            .OrderBy(l => l.creationSequence)
            .ToList();

    public ARGestureListener NewestModel() => Models().LastOrDefault()
        ?? throw new StepFailedException("no model is placed");

    /// <summary>
    /// A screen point, free of UI, where the touch would take the model as <paramref name="tag"/>
    /// says: its ray meets a collider of the model with that tag and, for turning, no draggable
    /// collider (which would win). Points are tried across each such collider's box.
    /// </summary>
    public Vector2 PointOn(ARGestureListener model, string tag)
    {
        var camera = Origin.camera ?? throw new StepFailedException("the AR scene has no camera");
        var ui = UiSystem.For(context.Engine);
        var physics = Physics.For(context.Engine);
        var rotating = tag == ARGestureManager.RotatableTag;
        foreach (var collider in model.GetComponentsInChildren<BoxCollider>().Where(c => c.CompareTag(tag)))
        {
            for (var i = 0; i < 125; i++)
            {
                var local = collider.center + collider.size * (new Vector3(i % 5, i / 5 % 5, i / 25) / 4f - new Vector3(0.5f)) * 0.9f;
                var screen = camera.WorldToScreenPoint(collider.transform.TransformPoint(local));
                var point = new Vector2(screen.X, screen.Y);
                if (screen.Z <= 0 || ui.IsPointerOverUI(point))
                    continue;
                var hits = physics.RaycastAll(camera.ScreenPointToRay(point));
                if (hits.Any(h => h.collider == collider) && (!rotating || !hits.Any(h => h.collider.CompareTag(ARGestureManager.DraggableTag))))
                    return point;
            }
        }
        throw new StepFailedException($"no part of the model tagged \"{tag}\" can be touched on the screen");
    }

    /// <summary>The screen point nearest the middle whose ray meets a detected plane within its polygon and where no UI lies.</summary>
    public Vector2 PointOnPlane()
    {
        var camera = Origin.camera ?? throw new StepFailedException("the AR scene has no camera");
        var raycasts = context.Engine.FindObjectOfType<ARRaycastManager>() ?? throw new StepFailedException("the AR scene has no raycast manager");
        var ui = UiSystem.For(context.Engine);
        var size = ui.screenSize;
        var hits = new List<ARRaycastHit>();
        for (var step = 0; step < 200; step++)
        {
            var angle = step * 2.4f;
            var point = size / 2 + step * size.X / 200f * new Vector2(MathF.Cos(angle), MathF.Sin(angle));
            if (point.X < 0 || point.Y < 0 || point.X >= size.X || point.Y >= size.Y || ui.IsPointerOverUI(point))
                continue;
            if (raycasts.Raycast(camera.ScreenPointToRay(point), hits, TrackableType.PlaneWithinPolygon))
                return point;
        }
        throw new StepFailedException("no detected plane shows on the screen" + (Simulation.isTracking ? "" : $" (the session is not tracking: {Simulation.notTrackingReason})"));
    }
}
