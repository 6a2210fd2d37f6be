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
            using var runner = new Runner(TestAssembly, testCases, DiagnosticMessageSink, executionMessageSink, executionOptions);
            await runner.RunAsync();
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
