using Haulvex.Engine;

namespace Haulvex;

// The scene knows this marker by its lower-case name.
#pragma warning disable CS8981

/// <summary>A scene marker with no behaviour.</summary>
public sealed class cube : Component;
