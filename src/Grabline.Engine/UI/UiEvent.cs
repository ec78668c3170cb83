namespace Grabline.Engine;

/// <summary>A list of actions run in the order added (a button's click, a toggle's change).</summary>
public class UiEvent
{
    private readonly List<Action> actions = new();

    public void AddListener(Action action) => actions.Add(action);
    public void RemoveListener(Action action) => actions.Remove(action);
    public void RemoveAllListeners() => actions.Clear();
    public int ListenerCount => actions.Count;

    public void Invoke()
    {
        foreach (var a in actions.ToArray())
        {
            a();
        }
    }
}

/// <summary>A list of actions taking one value.</summary>
public class UiEvent<T>
{
    private readonly List<Action<T>> actions = new();

    public void AddListener(Action<T> action) => actions.Add(action);
    public void RemoveListener(Action<T> action) => actions.Remove(action);
    public void RemoveAllListeners() => actions.Clear();
    public int ListenerCount => actions.Count;

    public void Invoke(T value)
    {
        foreach (var a in actions.ToArray())
        {
            a(value);
        }
    }
}
