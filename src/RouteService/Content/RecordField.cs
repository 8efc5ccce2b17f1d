namespace CityWalk.RouteService.Content;

/// <summary>One field of a record shape; <see cref="Shape"/> is set for records and lists of records.</summary>
internal sealed record RecordField(string Name, FieldKind Kind, RecordShape? Shape = null, int Length = 0);
