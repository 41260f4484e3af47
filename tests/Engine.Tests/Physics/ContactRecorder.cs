/*
 * Turns contact callbacks into a list that tests can compare by kind, other object and step. The
 * handlers all go through Note, which appends to Calls in the order the callbacks arrive.
 */
using Engine.Physics;
using Engine.Runtime;

namespace Engine.Tests.Physics;

/// <summary>Writes down every contact callback its object receives, with the physics step it came in.</summary>
public sealed class ContactRecorder : Component, ITriggerEnterHandler, ITriggerStayHandler, ITriggerExitHandler,
    ICollisionEnterHandler, ICollisionExitHandler
{
    public List<(string Kind, string Other, long Step)> Calls { get; } = [];

    /// <summary>
    /// Asked after the call is noted; a returned exception is thrown from the callback, null lets
    /// it finish normally.
    /// </summary>
    public Func<string, Exception?>? Fail { get; set; }

    public int Count(string kind) => Calls.Count(c => c.Kind == kind);

    private void Note(string kind, SceneObject other)
    {
        // Added before Fail is consulted, so a callback that throws is still counted.
        Calls.Add((kind, other.Name, Object.Host.GetSystem<PhysicsSystem>()!.StepCount));
        if (Fail?.Invoke(kind) is { } e) throw e;
    }

    public void OnTriggerEnter(Collider other) => Note("TriggerEnter", other.Object);
    public void OnTriggerStay(Collider other) => Note("TriggerStay", other.Object);
    public void OnTriggerExit(Collider other) => Note("TriggerExit", other.Object);
    public void OnCollisionEnter(Collision collision) => Note("CollisionEnter", collision.Object);
    public void OnCollisionExit(Collision collision) => Note("CollisionExit", collision.Object);
}
