using System.Collections.Concurrent;
using System.Reflection;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Tidebolt.Testing;

/// <summary>
/// Runs a test assembly with a temporary folder of its own: the system's temporary folder is pointed at a new folder
/// in it for the whole run, for the tests and for every program they start. At the end the run fails if anything is
/// left in that folder, which is then removed; other programs' files in the shared temporary folder count for
/// nothing. Every test project uses it (see Directory.Build.props).
/// </summary>
public sealed class TempFolderCheck(IMessageSink messageSink) : XunitTestFramework(messageSink)
{
    protected override ITestFrameworkExecutor CreateExecutor(AssemblyName assemblyName) =>
        new Executor(assemblyName, SourceInformationProvider, DiagnosticMessageSink);

    /// <summary>
    /// What fails the run; the test runner's summary names only its type, its detailed output (dotnet test --logger
    /// "console;verbosity=detailed") the entries left.
    /// </summary>
    public sealed class FilesLeftBehindException(string message) : Exception(message);

    /// <summary>The variables the system's temporary folder is read from.</summary>
    private static string[] Variables => OperatingSystem.IsWindows() ? ["TMP", "TEMP"] : ["TMPDIR"];

    private sealed class Executor(AssemblyName assemblyName, ISourceInformationProvider sourceInformationProvider, IMessageSink diagnosticMessageSink)
        : XunitTestFrameworkExecutor(assemblyName, sourceInformationProvider, diagnosticMessageSink)
    {
        protected override async void RunTestCases(IEnumerable<IXunitTestCase> testCases, IMessageSink executionMessageSink,
            ITestFrameworkExecutionOptions executionOptions)
        {
            using var runner = new Runner(TestAssembly, testCases, DiagnosticMessageSink, new SkipReasonInName(executionMessageSink), executionOptions);
            await runner.RunAsync();
        }
    }

    /// <summary>
    /// Reports a skipped test under its name and its reason, for the console's default output names the skipped tests
    /// and keeps their reasons for its detailed output. A test's messages are held until it finishes, so that all of
    /// them name it alike; a test with a message this cannot rename keeps its own name.
    /// </summary>
    private sealed class SkipReasonInName(IMessageSink inner) : LongLivedMarshalByRefObject, IMessageSink
    {
        private readonly ConcurrentDictionary<ITest, List<IMessageSinkMessage>> held = new(ReferenceEqualityComparer.Instance);

        public bool OnMessage(IMessageSinkMessage message)
        {
            if (message is not ITestMessage { Test: var test })
            {
                return inner.OnMessage(message);
            }
            var messages = held.GetOrAdd(test, _ => []);
            messages.Add(message);
            if (message is not ITestFinished)
            {
                return true;
            }
            held.TryRemove(test, out _);
            if (messages.OfType<ITestSkipped>().FirstOrDefault() is { } skipped)
            {
                var named = new NamedTest(test, $"{test.DisplayName} (skipped: {skipped.Reason})");
                var renamed = messages.Select(m => Renamed(m, named)).ToList();
                if (renamed.TrueForAll(m => m is not null))
                {
                    messages = renamed!;
                }
            }
            var goOn = true;
            foreach (var m in messages)
            {
                goOn &= inner.OnMessage(m);
            }
            return goOn;
        }

        private static IMessageSinkMessage? Renamed(IMessageSinkMessage message, ITest test) => message switch
        {
            ITestStarting => new TestStarting(test),
            ITestSkipped m => new TestSkipped(test, m.Reason),
            ITestFinished m => new TestFinished(test, m.ExecutionTime, m.Output),
            ITestOutput m => new TestOutput(test, m.Output),
            ITestClassConstructionStarting => new TestClassConstructionStarting(test),
            ITestClassConstructionFinished => new TestClassConstructionFinished(test),
            ITestClassDisposeStarting => new TestClassDisposeStarting(test),
            ITestClassDisposeFinished => new TestClassDisposeFinished(test),
            IBeforeTestStarting m => new BeforeTestStarting(test, m.AttributeName),
            IBeforeTestFinished m => new BeforeTestFinished(test, m.AttributeName),
            IAfterTestStarting m => new AfterTestStarting(test, m.AttributeName),
            IAfterTestFinished m => new AfterTestFinished(test, m.AttributeName),
            _ => null,
        };

        private sealed class NamedTest(ITest test, string displayName) : LongLivedMarshalByRefObject, ITest
        {
            public string DisplayName => displayName;

            public ITestCase TestCase => test.TestCase;
        }
    }

    private sealed class Runner(ITestAssembly testAssembly, IEnumerable<IXunitTestCase> testCases, IMessageSink diagnosticMessageSink,
        IMessageSink executionMessageSink, ITestFrameworkExecutionOptions executionOptions)
        : XunitTestAssemblyRunner(testAssembly, testCases, diagnosticMessageSink, executionMessageSink, executionOptions)
    {
        private readonly Dictionary<string, string?> before = [];
        private string? folder;

        protected override Task AfterTestAssemblyStartingAsync()
        {
            // A short name: a local socket's whole path, such as a browser's in a folder of its own in here, has to
            // fit in about a hundred bytes.
            folder = Directory.CreateTempSubdirectory("tidebolt-run-").FullName;
            foreach (var name in Variables)
            {
                before[name] = Environment.GetEnvironmentVariable(name);
                Environment.SetEnvironmentVariable(name, folder);
            }
            return base.AfterTestAssemblyStartingAsync();
        }

        protected override Task BeforeTestAssemblyFinishedAsync()
        {
            foreach (var (name, value) in before)
            {
                Environment.SetEnvironmentVariable(name, value);
            }
            if (folder is not null)
            {
                var left = Directory.EnumerateFileSystemEntries(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToList();
                try
                {
                    Directory.Delete(folder, recursive: true);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Aggregator.Add(new IOException($"the temporary folder {folder} cannot be removed: {e.Message}", e));
                }
                if (left.Count > 0)
                {
                    Aggregator.Add(new FilesLeftBehindException(
                        $"the tests left {left.Count} entries in the temporary folder: {string.Join(", ", left)}"));
                }
            }
            return base.BeforeTestAssemblyFinishedAsync();
        }
    }
}
