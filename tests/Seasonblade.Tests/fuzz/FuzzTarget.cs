namespace Seasonblade.Tests.Fuzz;

using System;
using System.Collections.Generic;

/// <summary>
/// One parser under fuzzing: the valid inputs to start from, and a run that returns for a normal load, throws the
/// parser's one-line error for a refused input, and fails (any other exception) otherwise. <paramref name="Mutate"/>
/// replaces the mutator's general damage where a target aims at something narrower (the numbers of a file).
/// </summary>
public sealed record FuzzTarget(string Name, IReadOnlyList<byte[]> Seeds, Action<byte[]> Run, Func<Exception, bool> IsOneLineError,
    Func<Mutator, byte[], byte[]>? Mutate = null);
