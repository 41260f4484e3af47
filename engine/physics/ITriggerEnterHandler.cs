namespace Engine.Physics;

/// <summary>Entry point called once when a collider starts overlapping a trigger this object takes part in.</summary>
/// <remarks>Called on the trigger's object with the entering collider, and on the entering collider's object with
/// the trigger, after the physics step on the main thread.</remarks>
public interface ITriggerEnterHandler
{
    void OnTriggerEnter(Collider other);
}
