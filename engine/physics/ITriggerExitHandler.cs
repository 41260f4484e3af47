namespace Engine.Physics;

/// <summary>Entry point called once when a collider stops overlapping a trigger (not when either is disabled or destroyed).</summary>
public interface ITriggerExitHandler
{
    void OnTriggerExit(Collider other);
}
