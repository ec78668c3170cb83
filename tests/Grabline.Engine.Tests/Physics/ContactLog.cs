/*
 * Records the trigger enters, trigger exits and collision enters of several objects in one list,
 * so a test can compare who was told what, and in which order.
 */
using Grabline.Engine;

namespace Grabline.Engine.Tests.Physics;

/// <summary>Writes every contact call-in its object receives to a shared list as "object:kind:other".</summary>
internal sealed class ContactLog : Component
{
    public List<string> Entries = new();

    protected override void OnTriggerEnter(Collider other) => Entries.Add($"{Name}:enter:{other.Name}");
    protected override void OnTriggerExit(Collider other) => Entries.Add($"{Name}:exit:{other.Name}");
    protected override void OnCollisionEnter(Collision collision) => Entries.Add($"{Name}:collide:{collision.Collider.Name}");

    public static List<string> Attach(List<string> shared, params SceneObject[] objects)
    {
        foreach (var o in objects)
        {
            // Replaces the component's own list, so Attach belongs before the first step whose
            // contacts matter.
            o.AddComponent<ContactLog>().Entries = shared;
        }
        return shared;
    }
}
