namespace Seasonblade.Tests.Fuzz;

using System;
using System.Collections.Generic;

/// <summary>
/// One parser under fuzzing: the valid inputs to start from, and a run that returns for a normal load, throws the
/// parser's one-line error for a refused input, and fails (any other exception) otherwise.
/// </summary>
public sealed record FuzzTarget(string Name, IReadOnlyList<byte[]> Seeds, Action<byte[]> Run, Func<Exception, bool> IsOneLineError);
