namespace Corvane.Engine.Core;

/// <summary>
/// A resource tied to the life of an engine object (see <see cref="Lifetimes.Tie"/>):
/// told once when that object is destroyed, so that it can let go of what it holds.
/// </summary>
public interface IReleasedWithOwner
{
    void OwnerDestroyed();
}
