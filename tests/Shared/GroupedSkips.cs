using System.Reflection;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Kickvane.TestSupport.Requirements;

/// <summary>
/// Marks a test class that needs something the machine may lack (a database server, a display). When
/// <see cref="Unavailable"/> gives a reason, the class's tests are left out of the run, and the one
/// availability test of the group reports the reason once, instead of every test printing it as a skip.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true, AllowMultiple = true)]
public abstract class RequiresAttribute : Attribute
{
    /// <summary>Why the tests cannot run on this machine, or null when they can.</summary>
    public abstract string? Unavailable { get; }
}

/// <summary>The test framework of the test assemblies: xunit's own, leaving out the classes whose requirement is not met.</summary>
public sealed class GroupedSkipFramework(IMessageSink messageSink) : XunitTestFramework(messageSink)
{
    protected override ITestFrameworkDiscoverer CreateDiscoverer(IAssemblyInfo assemblyInfo) =>
        new Discoverer(assemblyInfo, SourceInformationProvider, DiagnosticMessageSink);

    private sealed class Discoverer(IAssemblyInfo assemblyInfo, ISourceInformationProvider sourceProvider, IMessageSink diagnosticMessageSink)
        : XunitTestFrameworkDiscoverer(assemblyInfo, sourceProvider, diagnosticMessageSink)
    {
        protected override bool FindTestsForType(ITestClass testClass, bool includeSourceInformation, IMessageBus messageBus,
            ITestFrameworkDiscoveryOptions discoveryOptions)
        {
            var type = (testClass.Class as IReflectionTypeInfo)?.Type;
            if (type is not null && type.GetCustomAttributes<RequiresAttribute>(inherit: true).Any(r => r.Unavailable is not null))
            {
                return true;
            }
            return base.FindTestsForType(testClass, includeSourceInformation, messageBus, discoveryOptions);
        }
    }
}
