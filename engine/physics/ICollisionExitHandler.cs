namespace Engine.Physics;

/// <summary>Entry point called once when this object's body stops touching another body.</summary>
public interface ICollisionExitHandler
{
    void OnCollisionExit(Collision collision);
}
