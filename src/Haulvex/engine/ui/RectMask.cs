namespace Haulvex.Engine;

/// <summary>Clips the drawing and the hit testing of everything below it to its rectangle.</summary>
public sealed class RectMask : Component;
