namespace Seasonblade.Platform.Core;

using System;

/// <summary>
/// A whole number that scene data sets (a field, or the argument a listener is called with) that names a scene by its
/// build index: it must be one of the scenes build.json lists, checked at load.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Parameter)]
public sealed class SceneBuildIndexAttribute : Attribute
{
}
