using Haulvex.Engine;

namespace Haulvex;

/// <summary>Relays its object becoming active or inactive to designer-wired actions.</summary>
public sealed class GameObjectActiveness : Component
{
    public GameEvent OnEnabled = new();
    public GameEvent OnDisabled = new();

    protected internal override void OnEnable() => OnEnabled.Invoke();

    protected internal override void OnDisable() => OnDisabled.Invoke();
}
