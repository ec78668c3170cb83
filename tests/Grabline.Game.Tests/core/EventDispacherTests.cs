/*
 * Checks the static dispatcher that keeps an ordered list of handlers per event name, in its plain
 * form and in the generic forms that pass one or two arguments. The tables belong to the process
 * and not to a test, so the constructor resets the runtime; xUnit builds a new instance per test,
 * which gives each test empty tables. Tests add, dispatch and remove by name, then read the effect
 * from a local list or counter that the handlers write to.
 */
namespace Grabline.Game.Tests.core;

public sealed class EventDispacherTests
{
    public EventDispacherTests()
    {
        Engine.Runtime.Reset();
    }

    [Fact]
    public void HandlersRunInTheOrderAddedAndTheLastRemovalForgetsTheEvent()
    {
        var calls = new List<string>();
        Callback a = () => calls.Add("a");
        Callback b = () => calls.Add("b");
        EventDispacher.AddListener(EventName.On_Coin_Changed, a);
        EventDispacher.AddListener(EventName.On_Coin_Changed, b);
        // Adding the same delegate again is kept as a second entry, which is why one dispatch
        // gives a, b, a.
        EventDispacher.AddListener(EventName.On_Coin_Changed, a);

        EventDispacher.Dispatch(EventName.On_Coin_Changed);
        Assert.Equal(new[] { "a", "b", "a" }, calls);

        calls.Clear();
        // One removal takes out one entry, the latest match: a, b, a becomes a, b. Taking the
        // first match would leave b, a.
        EventDispacher.RemoveListener(EventName.On_Coin_Changed, a);
        EventDispacher.Dispatch(EventName.On_Coin_Changed);
        Assert.Equal(new[] { "a", "b" }, calls);

        EventDispacher.RemoveListener(EventName.On_Coin_Changed, a);
        EventDispacher.RemoveListener(EventName.On_Coin_Changed, b);
        Assert.False(EventDispacher.HasEvent(EventName.On_Coin_Changed));
        calls.Clear();
        EventDispacher.Dispatch(EventName.On_Coin_Changed);
        Assert.Empty(calls);
    }

    [Fact]
    public void UnknownEventsAndUnknownHandlersAreHarmless()
    {
        EventDispacher.Dispatch("never registered");
        EventDispacher<int>.Dispatch("never registered", 1);
        EventDispacher.RemoveListener("never registered", () => { });

        var ran = 0;
        EventDispacher.AddListener(EventName.On_Hint_Changed, () => ran++);
        // This lambda is a different delegate from the one added, so the removal matches nothing
        // and the counting handler still runs.
        EventDispacher.RemoveListener(EventName.On_Hint_Changed, () => { });
        EventDispacher.Dispatch(EventName.On_Hint_Changed);
        Assert.Equal(1, ran);
    }

    [Fact]
    public void EachArgumentFormHasItsOwnTable()
    {
        var got = new List<string>();
        EventDispacher.AddListener("shared", () => got.Add("none"));
        EventDispacher<int>.AddListener("shared", n => got.Add("int " + n));
        EventDispacher<string>.AddListener("shared", s => got.Add("string " + s));
        EventDispacher<int, string>.AddListener("shared", (n, s) => got.Add($"pair {n} {s}"));

        // Four handlers share the name, yet an int dispatch reaches only the int table: neither
        // "none" nor "string" shows up in the result.
        EventDispacher<int>.Dispatch("shared", 5);
        EventDispacher<int, string>.Dispatch("shared", 6, "x");

        Assert.Equal(new[] { "int 5", "pair 6 x" }, got);
    }

    [Fact]
    public void AHandlerMayRemoveItselfWhileTheEventRuns()
    {
        var calls = new List<string>();
        // Declared before the lambda is assigned, because the lambda has to capture the variable
        // that will hold it.
        Callback? once = null;
        once = () =>
        {
            calls.Add("once");
            EventDispacher.RemoveListener(EventName.On_Draw_Received_Result, once!);
        };
        EventDispacher.AddListener(EventName.On_Draw_Received_Result, once);
        EventDispacher.AddListener(EventName.On_Draw_Received_Result, () => calls.Add("always"));

        // The first dispatch must still reach the second handler although the list shrinks under
        // it; the second dispatch finds only that one left.
        EventDispacher.Dispatch(EventName.On_Draw_Received_Result);
        EventDispacher.Dispatch(EventName.On_Draw_Received_Result);

        Assert.Equal(new[] { "once", "always", "always" }, calls);
    }

    [Fact]
    public void AddsAndRemovesFromManyThreadsLoseNothing()
    {
        var count = 0;
        var handlers = Enumerable.Range(0, 2000).Select(_ => (Callback)(() => Interlocked.Increment(ref count))).ToArray();

        Parallel.For(0, handlers.Length, i => EventDispacher.AddListener("busy", handlers[i]));
        EventDispacher.Dispatch("busy");
        Assert.Equal(handlers.Length, count);

        // Even indices are removed, so 1000 of the 2000 handlers must remain. The handlers are
        // alike, so the count shows how many survive, not which.
        Parallel.For(0, handlers.Length, i =>
        {
            if (i % 2 == 0)
            {
                EventDispacher.RemoveListener("busy", handlers[i]);
            }
            EventDispacher.Dispatch("quiet"); // reads without the lock meanwhile
        });
        count = 0;
        EventDispacher.Dispatch("busy");
        Assert.Equal(handlers.Length / 2, count);
    }

    [Fact]
    public void EventNamesAreTheirOwnNames()
    {
        Assert.Equal(
            new[] { "On_Coin_Changed", "On_Hint_Changed", "On_Coin_Changed_At_GameOver", "On_Draw_Received_Result" },
            new[] { EventName.On_Coin_Changed, EventName.On_Hint_Changed, EventName.On_Coin_Changed_At_GameOver, EventName.On_Draw_Received_Result });
    }

    [Fact]
    public void ResetForgetsEveryListener()
    {
        var ran = 0;
        EventDispacher.AddListener("a", () => ran++);
        // Each generic form has statics of its own, so a reset has to reach this table as well as
        // the plain one.
        EventDispacher<int>.AddListener("a", _ => ran++);

        Engine.Runtime.Reset();
        EventDispacher.Dispatch("a");
        EventDispacher<int>.Dispatch("a", 1);

        Assert.Equal(0, ran);
    }
}
