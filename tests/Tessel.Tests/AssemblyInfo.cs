// The system keeps process-wide state (the toast queue, the platform services, kept object names), so its tests run
// one at a time, and each leaves that state as a fresh process has it.
using System.Reflection;
using Xunit.Sdk;

[assembly: CollectionBehavior(DisableTestParallelization = true)]
[assembly: Tessel.Tests.FreshProcessState]

namespace Tessel.Tests;

/// <summary>Resets the system's class-level values after every test of the
/// assembly (a fresh process has them for the first), so none depends on the order the tests run in. Not before:
/// the test class's constructor, which sets up what the test needs, has run by then.</summary>
[AttributeUsage(AttributeTargets.Assembly)]
public sealed class FreshProcessStateAttribute : BeforeAfterTestAttribute
{
    public override void After(MethodInfo methodUnderTest) => ProcessState.Reset();
}
