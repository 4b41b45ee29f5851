// One listener of an event list that content binds: an operation on a target component, resolved once when
// the content loads into a direct call. Subclasses carry the fixed argument, if any.
namespace Tessel.Engine;

[Serializable]
public abstract class PersistentCall
{
    /// <summary>The component whose operation is called; remapped to the copy when its object is instantiated.</summary>
    public Component? target;

    /// <summary>Calls the bound operation; a call whose target is gone does nothing.</summary>
    public abstract void Invoke();

    /// <summary>Calls with the event's own argument where the binding takes it; by default the bound call.</summary>
    public virtual void Invoke<T>(T argument) => Invoke();
}
