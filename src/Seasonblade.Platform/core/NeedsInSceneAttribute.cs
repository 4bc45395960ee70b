namespace Seasonblade.Platform.Core;

using System;

/// <summary>
/// A component that reads another one through the scene (a single instance such as the camera rig): a scene file
/// that holds this component but no entity with the other is refused at load, instead of failing once play starts.
/// </summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true)]
public sealed class NeedsInSceneAttribute : Attribute
{
    /// <summary>Names the component type the scene must also hold.</summary>
    public NeedsInSceneAttribute(Type type) => Type = type;

    /// <summary>The component type the scene must also hold.</summary>
    public Type Type { get; }
}
