namespace Engine.UI.Events;

/// <summary>A graphic under the pointer and the canvas it was found in.</summary>
public readonly record struct RaycastResult(Graphic Graphic, Canvas Canvas);
