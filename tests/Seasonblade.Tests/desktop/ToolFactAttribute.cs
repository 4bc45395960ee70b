namespace Seasonblade.Tests.Desktop;

using Xunit;

/// <summary>A fact that runs an installed program; skipped, naming its package, where the program is missing.</summary>
public sealed class ToolFactAttribute : FactAttribute
{
    public ToolFactAttribute(string tool, string package)
    {
        if (Display.FindOnPath(tool) == null) Skip = $"needs {tool} (Debian package {package})";
    }
}
