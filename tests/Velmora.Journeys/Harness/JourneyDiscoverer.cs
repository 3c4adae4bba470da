/*
 * Lets xunit run test methods whose parameters are live objects, not data rows. The discoverer
 * yields one case per method; the case takes its turn at a shared gate, asks a JourneyCast for one
 * argument per parameter, and hands both to the case runner. That runner creates the test runner,
 * which invokes the method and then the cast's clean-up check. One cast serves the whole case, so
 * the check sees the same objects the method played with.
 */
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Velmora.Journeys.Harness;

public sealed class JourneyDiscoverer(IMessageSink diagnostics) : IXunitTestCaseDiscoverer
{
    public IEnumerable<IXunitTestCase> Discover(
        ITestFrameworkDiscoveryOptions discoveryOptions, ITestMethod testMethod, IAttributeInfo factAttribute)
    {
        yield return new JourneyTestCase(diagnostics, discoveryOptions.MethodDisplayOrDefault(),
            discoveryOptions.MethodDisplayOptionsOrDefault(), testMethod);
    }
}

/// <summary>Runs one journey with its world and players made from the method's parameter types.</summary>
public sealed class JourneyTestCase : XunitTestCase
{
    [Obsolete("Called by the test framework when it reads a case back; do not call.")]
    public JourneyTestCase()
    {
    }

    public JourneyTestCase(IMessageSink diagnostics, TestMethodDisplay display, TestMethodDisplayOptions options,
        ITestMethod testMethod)
        : base(diagnostics, display, options, testMethod)
    {
    }

    public override async Task<RunSummary> RunAsync(IMessageSink diagnosticMessageSink, IMessageBus messageBus,
        object[] constructorArguments, ExceptionAggregator aggregator, CancellationTokenSource cancellationTokenSource)
    {
        var method = Method.ToRuntimeMethod();
        var parameters = method.GetParameters();
        // The discoverer does not pass the attribute on, so it is read again here for the scene,
        // screen, sound and tutorial settings.
        var journey = (JourneyAttribute)Attribute.GetCustomAttribute(method, typeof(JourneyAttribute))!;
        await using var cast = new JourneyCast(DisplayName, journey.Scene, journey.Screen, journey.Sound, journey.Tutorial);
        var arguments = new object?[parameters.Length];
        // Waits outside the try, so a wait that fails never releases a place it did not take.
        await JourneyCast.Gate.WaitAsync();
        try
        {
            try
            {
                // Provided one after another in declaration order; a failure leaves the later
                // slots null.
                for (int i = 0; i < parameters.Length; i++)
                    arguments[i] = await cast.Provide(parameters[i].ParameterType);
            }
            catch (Exception e)
            {
                // Recorded, not thrown, so that xunit reports an ordinary failed test. With an
                // exception already in the aggregator the runner skips the method, and the null
                // arguments never reach it.
                aggregator.Add(new InvalidOperationException("The journey's world or players did not start: " + e.Message, e));
            }
            return await new JourneyCaseRunner(cast, this, DisplayName, SkipReason, constructorArguments,
                arguments!, messageBus, aggregator, cancellationTokenSource).RunAsync();
        }
        finally
        {
            // Comes before the cast is disposed, which happens as the method exits.
            JourneyCast.Gate.Release();
        }
    }
}

/// <summary>Runs the journey, then its clean-up checks inside the same result.</summary>
sealed class JourneyCaseRunner(JourneyCast cast, IXunitTestCase testCase, string displayName, string skipReason,
    object[] constructorArguments, object[] testMethodArguments, IMessageBus messageBus, ExceptionAggregator aggregator,
    CancellationTokenSource cancellationTokenSource)
    : XunitTestCaseRunner(testCase, displayName, skipReason, constructorArguments, testMethodArguments, messageBus,
        aggregator, cancellationTokenSource)
{
    /// <summary>
    /// The framework's signature has no place for the cast, so this override carries it to the test
    /// runner.
    /// </summary>
    protected override XunitTestRunner CreateTestRunner(ITest test, IMessageBus messageBus, Type testClass,
        object[] constructorArguments, System.Reflection.MethodInfo testMethod, object[] testMethodArguments,
        string skipReason, IReadOnlyList<BeforeAfterTestAttribute> beforeAfterAttributes, ExceptionAggregator aggregator,
        CancellationTokenSource cancellationTokenSource) =>
        new JourneyTestRunner(cast, test, messageBus, testClass, constructorArguments, testMethod, testMethodArguments,
            skipReason, beforeAfterAttributes, aggregator, cancellationTokenSource);
}

sealed class JourneyTestRunner(JourneyCast cast, ITest test, IMessageBus messageBus, Type testClass,
    object[] constructorArguments, System.Reflection.MethodInfo testMethod, object[] testMethodArguments,
    string skipReason, IReadOnlyList<BeforeAfterTestAttribute> beforeAfterAttributes, ExceptionAggregator aggregator,
    CancellationTokenSource cancellationTokenSource)
    : XunitTestRunner(test, messageBus, testClass, constructorArguments, testMethod, testMethodArguments, skipReason,
        beforeAfterAttributes, aggregator, cancellationTokenSource)
{
    protected override async Task<decimal> InvokeTestMethodAsync(ExceptionAggregator aggregator)
    {
        decimal seconds = await base.InvokeTestMethodAsync(aggregator);
        // The base call collects the journey's exception in the aggregator instead of throwing.
        // The check therefore runs only after a journey that passed, and its own failure lands in
        // the same aggregator.
        if (!aggregator.HasExceptions)
            await aggregator.RunAsync(cast.CheckClean);
        // Covers both a failed journey and a failed check, while the cast is still alive.
        if (aggregator.HasExceptions)
            cast.NoteFailure(aggregator.ToException()!);
        return seconds;
    }
}
