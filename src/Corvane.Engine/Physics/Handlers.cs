namespace Corvane.Engine.Physics;

/// <summary>Components that want the physical contacts of their object's colliders.</summary>
public interface ICollisionHandler
{
    void OnCollisionEnter(Collision collision) { }
    void OnCollisionStay(Collision collision) { }
    void OnCollisionExit(Collision collision) { }
}

/// <summary>Components that want overlaps of their object's trigger colliders, or of their colliders with triggers.</summary>
public interface ITriggerHandler
{
    void OnTriggerEnter(Collider other) { }
    void OnTriggerStay(Collider other) { }
    void OnTriggerExit(Collider other) { }
}

/// <summary>Components that want pointer presses on their object's colliders (see <see cref="PhysicsPointer"/>).</summary>
public interface IPointerColliderHandler
{
    /// <summary>The pointer was pressed over one of the object's colliders.</summary>
    void OnPointerDown() { }
    /// <summary>The press that began on the object was released, wherever the pointer is now.</summary>
    void OnPointerUp() { }
}
