// The diagnostic line families that content authors switch on while they build, and a plain log line for content.
using Tessel.Engine;

[Tessel.ContentType]
public sealed class DebugLog : Component
{
    /// <summary>The families stay silent in a delivered build; a developer run turns them on.</summary>
    public static volatile bool diagnosticsEnabled;

    public static void LogActionBankCaller(string log) => Diagnostic(log);
    public static void LogObjectPhaser(string log) => Diagnostic(log);
    public static void LogAnalytics(string log) => Diagnostic(log);

    public void LogMessage(string log) => Log.Info("DebugLog: " + log);

    public static void ResetProcessState() => diagnosticsEnabled = false;

    private static void Diagnostic(string log)
    {
        if (diagnosticsEnabled) Log.Info(log);
    }
}
