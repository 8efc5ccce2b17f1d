using CityWalk.Engine;

/// <summary>Marks the object that holds a video's state in a scene; it has no settings and does nothing itself.</summary>
public class VideoStateController : Behaviour;
