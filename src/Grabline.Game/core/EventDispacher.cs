namespace Grabline.Game;

/// <summary>
/// Shared events by name, with no arguments. Handlers of one name run in the order they were added.
/// The one- and two-argument forms keep their own tables.
/// </summary>
public static class EventDispacher
{
    private static readonly EventTable<Callback> table = new();

    public static void AddListener(string eventType, Callback handler) => table.Add(eventType, handler);

    /// <summary>Removes the handler; an event left with none is forgotten.</summary>
    public static void RemoveListener(string eventType, Callback handler) => table.Remove(eventType, handler);

    /// <summary>Runs the event's handlers; an event nobody listens to does nothing.</summary>
    public static void Dispatch(string eventType) => table.Get(eventType)?.Invoke();

    internal static bool HasEvent(string eventType) => table.Contains(eventType);
}

/// <summary>Shared events by name with one argument; one table per argument type.</summary>
public static class EventDispacher<T>
{
    private static readonly EventTable<Callback<T>> table = new();

    public static void AddListener(string eventType, Callback<T> handler) => table.Add(eventType, handler);

    public static void RemoveListener(string eventType, Callback<T> handler) => table.Remove(eventType, handler);

    public static void Dispatch(string eventType, T arg1) => table.Get(eventType)?.Invoke(arg1);

    internal static bool HasEvent(string eventType) => table.Contains(eventType);
}

/// <summary>Shared events by name with two arguments; one table per pair of argument types.</summary>
public static class EventDispacher<T, U>
{
    private static readonly EventTable<Callback<T, U>> table = new();

    public static void AddListener(string eventType, Callback<T, U> handler) => table.Add(eventType, handler);

    public static void RemoveListener(string eventType, Callback<T, U> handler) => table.Remove(eventType, handler);

    public static void Dispatch(string eventType, T arg1, U arg2) => table.Get(eventType)?.Invoke(arg1, arg2);

    internal static bool HasEvent(string eventType) => table.Contains(eventType);
}
