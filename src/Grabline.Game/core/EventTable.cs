using Grabline.Engine;

namespace Grabline.Game;

/// <summary>
/// The table behind each <see cref="EventDispacher"/> form: event name to combined handler. Adds and
/// removes hold a lock for the whole read-modify-write and publish a fresh copy, so a dispatch can
/// read without the lock and never sees a table in the middle of a change.
/// </summary>
internal sealed class EventTable<TCallback> where TCallback : Delegate
{
    private readonly object gate = new();
    private volatile Dictionary<string, TCallback> entries = new(StringComparer.Ordinal);

    public EventTable()
    {
        Runtime.OnReset(Clear);
    }

    public void Add(string eventType, TCallback handler)
    {
        ArgumentNullException.ThrowIfNull(eventType);
        lock (gate)
        {
            var next = new Dictionary<string, TCallback>(entries, StringComparer.Ordinal);
            next.TryGetValue(eventType, out var existing);
            next[eventType] = (TCallback)Delegate.Combine(existing, handler);
            entries = next;
        }
    }

    public void Remove(string eventType, TCallback handler)
    {
        ArgumentNullException.ThrowIfNull(eventType);
        lock (gate)
        {
            if (!entries.TryGetValue(eventType, out var existing))
            {
                return;
            }
            var next = new Dictionary<string, TCallback>(entries, StringComparer.Ordinal);
            var rest = (TCallback?)Delegate.Remove(existing, handler);
            if (rest == null)
            {
                next.Remove(eventType);
            }
            else
            {
                next[eventType] = rest;
            }
            entries = next;
        }
    }

    public TCallback? Get(string eventType) => entries.TryGetValue(eventType, out var handler) ? handler : null;

    public bool Contains(string eventType) => entries.ContainsKey(eventType);

    private void Clear()
    {
        lock (gate)
        {
            entries = new Dictionary<string, TCallback>(StringComparer.Ordinal);
        }
    }
}
