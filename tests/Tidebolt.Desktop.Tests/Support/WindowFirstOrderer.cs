using Xunit.Abstractions;

namespace Tidebolt.Desktop.Tests.Support;

/// <summary>
/// Runs the test classes that open a raylib window in this process before all others. Opening the window after the
/// process has used raylib's sound device can crash inside the OpenGL set-up; the program itself always opens the
/// window first, and so do the tests.
/// </summary>
public sealed class WindowFirstOrderer : ITestCollectionOrderer
{
    public IEnumerable<ITestCollection> OrderTestCollections(IEnumerable<ITestCollection> testCollections) =>
        testCollections
            .OrderBy(c => c.DisplayName.Contains(nameof(RaylibRendererTests), StringComparison.Ordinal) ? 0 : 1)
            .ThenBy(c => c.DisplayName, StringComparer.Ordinal);
}
