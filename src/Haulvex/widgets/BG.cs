using Haulvex.Engine;

namespace Haulvex;

/// <summary>A backdrop tile: the members among its children that pick their pictures.</summary>
public sealed class BG : Component
{
    public List<BGMember> BGMembers = [];

    protected internal override void Awake() => BGMembers = [.. GetComponentsInChildren<BGMember>(true)];
}
