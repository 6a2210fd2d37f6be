namespace Tidebolt.Testing;

/// <summary>A .NET program that a test ends by killing it.</summary>
public static class KilledProcess
{
    /// <summary>
    /// The runtime keeps a debugger pipe and a diagnostics socket in the temporary folder for as long as the process
    /// runs and removes them when it exits; a killed process leaves them there. Started with these variables, it
    /// opens neither.
    /// </summary>
    public static void OpensNoPipes(IDictionary<string, string?> environment) => environment["DOTNET_EnableDiagnostics"] = "0";
}
