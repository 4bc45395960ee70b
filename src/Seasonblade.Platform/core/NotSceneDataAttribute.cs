namespace Seasonblade.Platform.Core;

using System;

/// <summary>Keeps a public field out of the scene data (state that other components read but nobody authors).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotSceneDataAttribute : Attribute
{
}
