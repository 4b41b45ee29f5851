// Event listeners bound by content: an operation on a target component, looked up once when the document is read
// and turned into a typed delegate then, so an event fires without reflection, boxing or lookups. Copies made by
// Instantiate keep working on their own objects: the cloner remaps the target and the argument, and rebinds a
// delegate whose target is a copied component to the copy.
using System.Reflection;

namespace Tessel.Engine;

[Serializable]
public abstract class BoundCall : PersistentCall
{
    /// <summary>The operation called; shared by every copy (the cloner never copies reflection data).</summary>
    public MethodInfo method { get; private set; } = null!;

    /// <summary>The fixed argument given in content; null for calls without one and for those taking the event's.</summary>
    public abstract object? fixedArgument { get; }

    /// <summary>The call passes the event's own argument instead of a fixed one.</summary>
    public virtual bool passesEventArgument => false;

    /// <summary>A call of <paramref name="method"/> (void, at most one parameter) on <paramref name="target"/>.
    /// With <paramref name="dynamic"/> the parameter takes the event's argument; otherwise it takes
    /// <paramref name="argument"/>, which must already be of the parameter's type.</summary>
    public static BoundCall Create(Component target, MethodInfo method, bool dynamic = false, object? argument = null)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(method);
        if (method.ReturnType != typeof(void)) throw new ArgumentException($"{method.Name} returns a value; bound calls return nothing.", nameof(method));
        var parameters = method.GetParameters();
        BoundCall call;
        if (parameters.Length == 0)
        {
            if (dynamic) throw new ArgumentException($"{method.Name} takes no argument to pass the event's to.", nameof(method));
            call = new BoundVoidCall((Action)Delegate.CreateDelegate(typeof(Action), target, method));
        }
        else if (parameters.Length == 1)
        {
            var p = parameters[0].ParameterType;
            var generic = (dynamic ? typeof(EventArgumentCall<>) : typeof(FixedArgumentCall<>)).MakeGenericType(p);
            var del = Delegate.CreateDelegate(typeof(Action<>).MakeGenericType(p), target, method);
            if (!dynamic && argument != null && !p.IsInstanceOfType(argument))
                throw new ArgumentException($"{method.Name} takes {p.Name}, not {argument.GetType().Name}.", nameof(argument));
            call = (BoundCall)Activator.CreateInstance(generic, del, argument)!;
        }
        else throw new ArgumentException($"{method.Name} takes more than one argument.", nameof(method));
        call.target = target;
        call.method = method;
        return call;
    }

    public override string ToString() => $"{target?.GetType().Name ?? "(none)"}.{method?.Name}";
}

[Serializable]
public sealed class BoundVoidCall : BoundCall
{
    private Action _call;

    public BoundVoidCall(Action call) => _call = call;

    public override object? fixedArgument => null;

    public override void Invoke()
    {
        if (target.Exists()) _call();
    }
}

/// <summary>A call with the argument content fixed when it was read.</summary>
[Serializable]
public sealed class FixedArgumentCall<TArgument> : BoundCall
{
    private Action<TArgument> _call;
    /// <summary>An object or component inside the instantiated hierarchy is remapped to its copy, as fields are.</summary>
    public TArgument argument;

    public FixedArgumentCall(Action<TArgument> call, object? argument)
    {
        _call = call;
        this.argument = argument is TArgument a ? a : default!;
    }

    public override object? fixedArgument => argument;

    public override void Invoke()
    {
        if (target.Exists()) _call(argument);
    }
}

/// <summary>A call that passes the argument the event is invoked with.</summary>
[Serializable]
public sealed class EventArgumentCall<TArgument> : BoundCall
{
    private Action<TArgument> _call;

    // The second parameter keeps the constructor shape of FixedArgumentCall, so Create makes both alike.
    public EventArgumentCall(Action<TArgument> call, object? unused)
    {
        _call = call;
    }

    public override object? fixedArgument => null;
    public override bool passesEventArgument => true;

    /// <summary>Invoked without an argument, the operation gets the default value.</summary>
    public override void Invoke()
    {
        if (target.Exists()) _call(default!);
    }

    public override void Invoke<T>(T argument)
    {
        if (!target.Exists()) return;
        if (_call is Action<T> typed) typed(argument);
        else if (argument is TArgument converted) _call(converted);
        else _call(default!);
    }
}
