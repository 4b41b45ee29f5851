// Small builders for animation tests: clips from (path, type, property, curve) lines, and one-layer controllers.
using Tessel.Testing;

namespace Tessel.Engine.Tests.Animation;

internal static class AnimationKit
{
    public static AnimationClip Clip(string name, bool loop = false, float length = -1f,
        params (string Path, Type Type, string Property, AnimationCurve Curve)[] curves)
    {
        var clip = new AnimationClip(name) { loop = loop };
        foreach (var (path, type, property, curve) in curves) clip.SetCurve(path, type, property, curve);
        if (length >= 0f) clip.length = length;
        return clip;
    }

    /// <summary>A clip holding localPosition.x at <paramref name="x"/> for one second.</summary>
    public static AnimationClip HoldX(string name, float x, bool loop = true) =>
        Clip(name, loop, 1f, ("", typeof(Transform), "localPosition.x", AnimationCurve.Constant(0f, 1f, x)));

    /// <summary>A controller with one layer named "Base" holding the given states, the first being the default.</summary>
    public static AnimatorController Controller(out AnimatorState[] states, params (string Name, AnimationClip? Clip)[] stateSpecs)
    {
        var controller = new AnimatorController();
        var machine = controller.AddLayer("Base").stateMachine;
        states = new AnimatorState[stateSpecs.Length];
        for (int i = 0; i < stateSpecs.Length; i++) states[i] = machine.AddState(stateSpecs[i].Name, stateSpecs[i].Clip);
        return controller;
    }

    public static Animator AddAnimator(this TestWorld tw, AnimatorController? controller, string name = "Animated", Transform? parent = null)
    {
        var animator = tw.Add<Animator>(name, parent);
        animator.runtimeAnimatorController = controller;
        return animator;
    }

    public static bool InState(this Animator animator, string state, int layer = 0) =>
        animator.GetCurrentAnimatorStateInfo(layer).IsName(state);
}
