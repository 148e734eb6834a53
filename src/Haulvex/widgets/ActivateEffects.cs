using Haulvex.Engine;

namespace Haulvex;

/// <summary>A scene marker with no behaviour.</summary>
public sealed class ActivateEffects : Component;
