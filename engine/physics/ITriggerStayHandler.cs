namespace Engine.Physics;

/// <summary>Entry point called on every physics step after the entering one while a collider stays inside a trigger.</summary>
public interface ITriggerStayHandler
{
    void OnTriggerStay(Collider other);
}
