namespace Seasonblade.Platform.Core;

using System;

/// <summary>
/// A reference the component cannot do its job without: scene data that leaves it out or sets it to null is refused
/// at load. References without it are optional, and the component skips the work they serve when one is absent.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SceneRequiredAttribute : Attribute
{
}
