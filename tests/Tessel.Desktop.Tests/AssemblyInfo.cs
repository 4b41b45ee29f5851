// The platform services, the script's pose hook and the toast queue are process-wide, as the system keeps them, and
// many of these tests install the desktop's stand-ins or run the whole app in this process: they run one at a time,
// and each leaves that state as a fresh process has it.
using System.Reflection;
using Xunit.Sdk;

[assembly: CollectionBehavior(DisableTestParallelization = true)]
[assembly: Tessel.Desktop.Tests.FreshProcessState]

namespace Tessel.Desktop.Tests;

/// <summary>Resets the system's and the desktop's class-level values after every test of the
/// assembly (a fresh process has them for the first), so none depends on the order the tests run in. Not before:
/// the test class's constructor, which sets up what the test needs, has run by then.</summary>
[AttributeUsage(AttributeTargets.Assembly)]
public sealed class FreshProcessStateAttribute : BeforeAfterTestAttribute
{
    public override void After(MethodInfo methodUnderTest) => DesktopProcessState.Reset();
}
