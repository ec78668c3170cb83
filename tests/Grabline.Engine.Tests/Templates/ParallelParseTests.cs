using Grabline.Engine;

namespace Grabline.Engine.Tests.Templates;

/// <summary>
/// The game reads its scene's templates on two threads at once: the same templates, nested in each other,
/// read on several threads together come out whole, with no false "nests itself" and no problem at all.
/// </summary>
public sealed class ParallelParseTests : IDisposable
{
    private readonly TempContent content = new();

    public void Dispose() => content.Dispose();

    [Fact]
    public void Templates_read_on_several_threads_at_once_load_as_they_do_on_one()
    {
        content.Write("P/leaf", """{ "name": "Leaf", "components": [{ "TplAll": { "speed": 2 } }] }""");
        content.Write("P/middle", """{ "name": "Middle", "children": [{ "template": "P/leaf" }, { "template": "P/leaf", "name": "Second" }] }""");
        content.Write("P/a", """{ "name": "A", "children": [{ "template": "P/middle" }, { "template": "P/leaf" }] }""");
        content.Write("P/b", """{ "name": "B", "children": [{ "template": "P/middle" }] }""");
        const int threads = 8;
        const int rounds = 150;
        var failures = new System.Collections.Concurrent.ConcurrentBag<string>();
        using var start = new Barrier(threads, _ => Resources.ClearCache());

        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            for (var round = 0; round < rounds; round++)
            {
                // Everyone starts on an empty cache together, so the same files are read at the same time.
                start.SignalAndWait();
                foreach (var path in t % 2 == 0 ? new[] { "P/a", "P/b" } : new[] { "P/b", "P/a" })
                {
                    var problems = new List<ContentProblem>();
                    try
                    {
                        if (Resources.TryLoad(path, problems) == null || problems.Count > 0)
                        {
                            failures.Add($"{path}: {string.Join("; ", problems)}");
                        }
                    }
                    catch (Exception e)
                    {
                        failures.Add($"{path}: {e.GetType().Name}: {e.Message}");
                    }
                }
            }
        })).ToList();
        workers.ForEach(w => w.Start());
        workers.ForEach(w => w.Join());

        Assert.Empty(failures);
        // And what they made is the same tree.
        var a = Resources.Instantiate("P/a");
        Assert.Equal(new[] { "Middle", "Leaf" }, a.Transform.Children.Select(c => c.SceneObject.Name).ToArray());
        Assert.Equal(2f, a.Transform.Children[1].SceneObject.GetComponent<TplAll>()!.speed);
    }
}
