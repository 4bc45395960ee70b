namespace Seasonblade.Platform.Core;

using System;

/// <summary>Marks a private field that the scene data may set. Public instance fields are settable without it.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SceneFieldAttribute : Attribute
{
}
