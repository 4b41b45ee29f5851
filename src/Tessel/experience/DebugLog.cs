// CONTRACT STUB: diagnostic families. Signatures are fixed.
using Tessel.Engine;

public sealed class DebugLog : Component
{
    public static void LogActionBankCaller(string log) { }
    public static void LogObjectPhaser(string log) { }
    public static void LogAnalytics(string log) { }
    public void LogMessage(string log) { }
}
