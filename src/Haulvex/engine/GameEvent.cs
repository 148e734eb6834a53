namespace Haulvex.Engine;

/// <summary>A designer-wired list of handlers; raising a list with no handlers does nothing.</summary>
public sealed class GameEvent
{
    private readonly List<Action> handlers = [];

    public int Count => handlers.Count;

    public void AddListener(Action handler) => handlers.Add(handler);

    public void RemoveListener(Action handler) => handlers.Remove(handler);

    public void RemoveAllListeners() => handlers.Clear();

    /// <summary>Calls every handler in the order added; a handler added while raising waits for the next raise.</summary>
    public void Invoke()
    {
        if (handlers.Count == 0)
            return;
        foreach (var handler in handlers.ToArray())
            handler();
    }

    internal GameEvent Copy()
    {
        var copy = new GameEvent();
        copy.handlers.AddRange(handlers);
        return copy;
    }
}

/// <summary>A designer-wired list of handlers that take one value.</summary>
public sealed class GameEvent<T>
{
    private readonly List<Action<T>> handlers = [];

    public int Count => handlers.Count;

    public void AddListener(Action<T> handler) => handlers.Add(handler);

    public void RemoveListener(Action<T> handler) => handlers.Remove(handler);

    public void RemoveAllListeners() => handlers.Clear();

    public void Invoke(T value)
    {
        if (handlers.Count == 0)
            return;
        foreach (var handler in handlers.ToArray())
            handler(value);
    }

    internal GameEvent<T> Copy()
    {
        var copy = new GameEvent<T>();
        copy.handlers.AddRange(handlers);
        return copy;
    }
}
