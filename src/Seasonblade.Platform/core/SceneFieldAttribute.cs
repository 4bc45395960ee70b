namespace Seasonblade.Platform.Core;

using System;

/// <summary>Marks a private field that the scene data may set. Public instance fields are settable without it.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SceneFieldAttribute : Attribute
{
}

/// <summary>Keeps a public field out of the scene data (state that other components read but nobody authors).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotSceneDataAttribute : Attribute
{
}
