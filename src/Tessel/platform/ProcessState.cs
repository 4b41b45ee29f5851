// The system's class-level values, and the one call that puts them all back as a fresh process has them. The system
// keeps some state at class level, as peers and content expect (the toast queue, the placement texts, the platform
// services, ...); a test run or a second session in the same process starts from this call instead of from
// whatever the last one left.
using NativeComponents;
using NativeComponents.Utilities;
using Tessel.Engine;

namespace Tessel;

public static class ProcessState
{
    /// <summary>Each class whose class-level values the system keeps, with the call that resets them. A class that
    /// gains a class-level field that changes while the app runs belongs here (or its field carries
    /// <see cref="NeedsNoResetAttribute"/> saying why not); a test holds every field of the assembly to that.</summary>
    public static readonly IReadOnlyList<(Type owner, Action reset)> registry = new (Type, Action)[]
    {
        (typeof(Platform), Platform.Reset),
        (typeof(TesselToast), TesselToast.ResetProcessState),
        (typeof(MasterList), MasterList.ResetProcessState),
        (typeof(IntroPlacementManager), IntroPlacementManager.ResetProcessState),
        (typeof(KeepAcrossScenes), KeepAcrossScenes.ResetProcessState),
        (typeof(DebugLog), DebugLog.ResetProcessState),
        (typeof(ImageDownloadTools), ImageDownloadTools.ResetProcessState),
        (typeof(Layers), Layers.ResetToDefaults),
        (typeof(ColorSwapper), ColorSwapper.ResetProcessState),
        (typeof(AntiDuplicator), AntiDuplicator.ResetProcessState),
        (typeof(LoadingScreen), LoadingScreen.ResetProcessState),
        (typeof(TextTransition), TextTransition.ResetProcessState),
    }.AsReadOnly();

    /// <summary>Puts every class-level value of the system back to what a fresh process has.</summary>
    public static void Reset()
    {
        foreach (var (_, reset) in registry) reset();
    }
}

/// <summary>Marks a class-level field that <see cref="ProcessState.Reset"/> leaves alone, and says why it may: a fixed
/// table, a scratch buffer cleared before each use, a cache whose entries never go stale.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, Inherited = false)]
public sealed class NeedsNoResetAttribute : Attribute
{
    public NeedsNoResetAttribute(string reason) => this.reason = reason;

    public string reason { get; }
}
