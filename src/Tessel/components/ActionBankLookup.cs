// How the animation-state callers find the ActionBank they complete actions of: the one on the animator's object,
// looked up again whenever the remembered one is unset or destroyed.
using NativeComponents;
using Tessel.Engine;

internal static class ActionBankLookup
{
    /// <summary>True with <paramref name="bank"/> set to a live bank; false, with an error logged, when the animator's
    /// object has none, so the next state change looks again.</summary>
    public static bool Find([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] ref ActionBank? bank, Animator animator, string caller)
    {
        if (bank.Exists()) return true;
        bank = animator.GetComponent<ActionBank>();
        if (bank.Exists()) return true;
        bank = null;
        Log.Error($"{caller} on \"{animator.sceneObject.name}\": no ActionBank on the animator's object");
        return false;
    }
}
