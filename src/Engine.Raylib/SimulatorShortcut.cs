using CityWalk.Engine.Input;

namespace CityWalk.Engine.Raylib;

/// <summary>One simulator keyboard shortcut: the key, whether Alt/Shift are part of it, and what it does.</summary>
public sealed record SimulatorShortcut(Key Key, bool Alt, bool Shift, string Keys, string Description, Action<SimulatorControls> Run);
