using System.Reflection;
using RunningSum.Engine.Logging;
using Xunit.Sdk;

[assembly: RunningSum.Game.Tests.LogScopePerTest]

namespace RunningSum.Game.Tests;

/// <summary>
/// Every test logs into a stream of its own (<see cref="Log.BeginScope"/>): the scenes and fixtures it builds
/// subscribe to that stream, so tests running side by side never see each other's entries. A test class whose
/// constructor subscribes (it runs before this) opens the scope itself, and this one leaves it be.
/// </summary>
[AttributeUsage(AttributeTargets.Assembly | AttributeTargets.Class | AttributeTargets.Method)]
public sealed class LogScopePerTest : BeforeAfterTestAttribute
{
    private static readonly AsyncLocal<LogScope?> Open = new();

    public override void Before(MethodInfo methodUnderTest) => Open.Value = Log.InScope ? null : Log.BeginScope();

    public override void After(MethodInfo methodUnderTest)
    {
        Open.Value?.Dispose();
        Open.Value = null;
    }
}
