namespace Engine.Physics;

/// <summary>Entry point called once when this object's body starts touching another body.</summary>
public interface ICollisionEnterHandler
{
    void OnCollisionEnter(Collision collision);
}
