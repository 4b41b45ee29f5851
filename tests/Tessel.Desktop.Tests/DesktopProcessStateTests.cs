// The desktop's class-level values are put back by the one reset too, so a window or headless test leaves nothing
// for the next.
using Tessel.Desktop.Scripting;
using Tessel.Testing;

namespace Tessel.Desktop.Tests;

public class DesktopProcessStateTests
{
    [Fact]
    public void EveryClassLevelFieldOfTheDesktopIsPutBackByTheOneReset()
    {
        var desktop = typeof(DesktopProcessState).Assembly;
        var fields = ProcessStateAudit.MutableStatics(desktop, typeof(NeedsNoResetAttribute));
        var problems = ProcessStateAudit.Problems(fields, DesktopProcessState.registry.Select(e => e.owner),
            DesktopProcessState.Reset);

        Assert.True(problems.Count == 0, string.Join("\n", problems));
        Assert.Contains(fields, f => f.DeclaringType == typeof(ScriptHooks));
    }
}
