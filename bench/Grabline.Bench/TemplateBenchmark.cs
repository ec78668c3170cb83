/*
 * Measures template loading, copying and animation restarts on content it generates itself. Setup
 * writes a level file and the nested template it refers to into a temporary folder, points the
 * global content root there, then loads the level and builds an animated popup. The benchmarks
 * reuse that level and popup, and Cleanup puts the old root back before deleting the folder.
 */
using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using Grabline.Engine;

namespace Grabline.Bench;

/// <summary>
/// Loading a level-sized template (200 objects, a nested template in each of 20 groups, references
/// between them): parsing and checking it, and making a copy of it. A level loads on a button press,
/// so the copy should stay well under a frame (16 ms); restarting authored animations allocates nothing.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class TemplateBenchmark
{
    private string folder = null!;
    private string? previousRoot;
    private ObjectTemplate level = null!;
    private SceneObject popup = null!;

    [GlobalSetup]
    public void Setup()
    {
        folder = Path.Combine(Path.GetTempPath(), "grabline-bench-" + Guid.NewGuid().ToString("N"));
        var resources = Path.Combine(folder, "Resources");
        Directory.CreateDirectory(Path.Combine(resources, "Common"));
        Directory.CreateDirectory(Path.Combine(resources, "Level"));
        File.WriteAllText(Path.Combine(resources, "Common", "Prop.json"), """
        { "name": "Prop", "components": [{ "Bob": { "height": 1, "points": [[0, 0], [1, 1]] } }], "children": [
            { "name": "Shadow", "transform": { "position": [0, -0.2] }, "components": [{ "Bob": { "height": 0.1, "buddy": "." } }] }
        ] }
        """);
        var sb = new StringBuilder("{ \"name\": \"lv\", \"children\": [\n");
        for (var g = 0; g < 20; g++)
        {
            sb.Append($"{{ \"name\": \"G{g}\", \"transform\": {{ \"position\": [{g}, 0] }}, \"children\": [\n");
            for (var i = 0; i < 8; i++)
            {
                // Buddies form a ring within the group: O0 names O1, which comes later in the
                // file, and O7 wraps round to O0.
                sb.Append($"  {{ \"name\": \"O{i}\", \"layer\": \"Trap\", \"transform\": {{ \"position\": [0, {i}], \"rotation\": {i * 10} }}, ");
                sb.Append($"\"components\": [{{ \"Bob\": {{ \"height\": {i}, \"buddy\": \"G{g}/O{(i + 1) % 8}\", \"points\": [[0, 0], [1, {i}]] }} }}] }},\n");
            }
            // The nested Prop closes the list, so each object line above can end in a comma. Its
            // override points the Shadow's buddy out of the template, at the group's O0, in place
            // of ".".
            sb.Append($"  {{ \"template\": \"Common/Prop\", \"overrides\": {{ \"Shadow\": {{ \"Bob\": {{ \"buddy\": \"G{g}/O0\" }} }} }} }}\n] }}");
            sb.Append(g < 19 ? ",\n" : "\n");
        }
        sb.Append("] }");
        File.WriteAllText(Path.Combine(resources, "Level", "lv1.json"), sb.ToString());

        previousRoot = ContentPaths.Root;
        // Must precede the load below, which finds "Level/lv1" under this root.
        ContentPaths.Root = folder;
        Runtime.Reset();
        level = Resources.Load("Level/lv1");

        popup = new SceneObject("Popup");
        // Two of the three animations share the id "In"; "Out" is there as one that does not
        // match.
        foreach (var id in new[] { "In", "Out", "In" })
        {
            var a = popup.AddComponent<TweenAnimation>();
            a.id = id;
            a.kind = TweenAnimationKind.LocalMove;
            a.endValue = new Vector3(0, 1, 0);
            a.autoPlay = false;
        }
        TweenAnimation.RestartById(popup, "In");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        ContentPaths.Root = previousRoot!;
        Directory.Delete(folder, recursive: true);
    }

    [Benchmark]
    public ObjectTemplate LoadUncached()
    {
        // Without this, later calls could be answered from the cache and no parsing would be
        // measured.
        Resources.ClearCache();
        return Resources.Load("Level/lv1");
    }

    /// <summary>
    /// Each copy is destroyed at once, so copies do not pile up in the scene; the time therefore
    /// includes the destruction.
    /// </summary>
    [Benchmark]
    public void Instantiate() => SceneObject.DestroyImmediate(level.Instantiate());

    [Benchmark]
    public int RestartAnimationsById() => TweenAnimation.RestartById(popup, "In");

    /// <summary>
    /// The type and field names are the keys used in the JSON above, so rename them together.
    /// </summary>
    public sealed class Bob : Component
    {
        public float height;
        public Bob? buddy;
        public Vector2[] points = Array.Empty<Vector2>();
    }
}
