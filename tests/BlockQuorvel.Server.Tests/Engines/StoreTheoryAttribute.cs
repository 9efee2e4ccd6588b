using Xunit.Abstractions;
using Xunit.Sdk;

namespace BlockQuorvel.Server.Tests.Engines;

/// <summary>
/// A theory run once for each store: its rows for the distributed store are reported as skipped, with what is
/// missing, where PostgreSQL or Redis is not installed (in CI they run and fail instead, since CI installs both).
/// </summary>
[XunitTestCaseDiscoverer("BlockQuorvel.Server.Tests.Engines.StoreTheoryDiscoverer", "BlockQuorvel.Server.Tests")]
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false)]
internal sealed class StoreTheoryAttribute : TheoryAttribute
{
}

/// <summary>Finds the rows of a <see cref="StoreTheoryAttribute"/> theory and skips those the machine cannot run.</summary>
public sealed class StoreTheoryDiscoverer(IMessageSink diagnosticMessageSink) : TheoryDiscoverer(diagnosticMessageSink)
{
    /// <summary>Why a row for <paramref name="store"/> cannot run here; null when it can.</summary>
    public static string? SkipReason(object? store) =>
        store is GameServerOptions.DistributedStore && Environment.GetEnvironmentVariable("CI") != "true" ? EngineSupport.MissingReason : null;

    protected override IEnumerable<IXunitTestCase> CreateTestCasesForDataRow(
        ITestFrameworkDiscoveryOptions discoveryOptions, ITestMethod testMethod, IAttributeInfo theoryAttribute, object[] dataRow)
    {
        if (dataRow.Length > 0 && SkipReason(dataRow[0]) is { } reason)
        {
            return [new XunitSkippedDataRowTestCase(DiagnosticMessageSink, discoveryOptions.MethodDisplayOrDefault(), discoveryOptions.MethodDisplayOptionsOrDefault(), testMethod, reason, dataRow)];
        }

        return base.CreateTestCasesForDataRow(discoveryOptions, testMethod, theoryAttribute, dataRow);
    }
}
