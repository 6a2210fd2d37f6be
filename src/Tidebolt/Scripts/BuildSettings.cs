using System.Reflection;

namespace Tidebolt.Scripts;

/// <summary>Settings a build gives a program as assembly metadata (an MSBuild property each; see the project files).</summary>
public static class BuildSettings
{
    /// <summary>The value <paramref name="assembly"/> was built with under <paramref name="key"/>; empty when it has none.</summary>
    public static string Get(Assembly assembly, string key)
    {
        foreach (var setting in assembly.GetCustomAttributes<AssemblyMetadataAttribute>())
        {
            if (string.Equals(setting.Key, key, StringComparison.Ordinal))
            {
                return setting.Value ?? "";
            }
        }
        return "";
    }
}
