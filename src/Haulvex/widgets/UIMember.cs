using Haulvex.Engine;

namespace Haulvex;

/// <summary>Names the page a navigator tab opens.</summary>
public sealed class UIMember : Component
{
    public Visibility? Member;
}
