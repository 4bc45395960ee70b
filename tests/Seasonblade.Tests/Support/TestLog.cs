namespace Seasonblade.Tests.Support;

using System.Collections.Generic;
using Seasonblade.Platform.Core;

/// <summary>What a captured log holds, in a form an assertion prints readably.</summary>
public static class TestLog
{
    /// <summary>Every warning and error line, with its level.</summary>
    public static List<string> Warnings(Log log)
    {
        var list = new List<string>();
        foreach (var l in log.Lines) if (l.Level >= LogLevel.Warning) list.Add(l.Level + ": " + l.Text);
        return list;
    }
}
