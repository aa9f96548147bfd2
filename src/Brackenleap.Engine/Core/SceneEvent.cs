namespace Brackenleap.Engine;

/// <summary>
/// An event wired up by a scene builder: the handlers run in the order they were added.
/// Handlers added or removed while the event is being raised take effect on the next raise.
/// </summary>
public sealed class SceneEvent
{
    private Action[] _handlers = [];

    public int Count => _handlers.Length;

    public void AddListener(Action handler) => _handlers = [.. _handlers, handler];

    public void RemoveListener(Action handler)
    {
        var index = Array.IndexOf(_handlers, handler);
        if (index >= 0) _handlers = [.. _handlers[..index], .. _handlers[(index + 1)..]];
    }

    public void RemoveAllListeners() => _handlers = [];

    public void Invoke()
    {
        foreach (var handler in _handlers) handler();
    }
}

/// <summary>A scene-wired event that passes one value to its handlers.</summary>
public sealed class SceneEvent<T>
{
    private Action<T>[] _handlers = [];

    public int Count => _handlers.Length;

    public void AddListener(Action<T> handler) => _handlers = [.. _handlers, handler];

    public void RemoveListener(Action<T> handler)
    {
        var index = Array.IndexOf(_handlers, handler);
        if (index >= 0) _handlers = [.. _handlers[..index], .. _handlers[(index + 1)..]];
    }

    public void RemoveAllListeners() => _handlers = [];

    public void Invoke(T value)
    {
        foreach (var handler in _handlers) handler(value);
    }
}
