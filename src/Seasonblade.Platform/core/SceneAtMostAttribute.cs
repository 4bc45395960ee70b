namespace Seasonblade.Platform.Core;

using System;

/// <summary>
/// A number field that scene data may set no higher than another number field of the same component (the low end of
/// a clamp or a range, below its high end). Checked at load against the values the component ends up with: what the
/// file sets, else what a template set, else the field's default.
/// </summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = true)]
public sealed class SceneAtMostAttribute : Attribute
{
    /// <summary>This field's value must not exceed that of the field named <paramref name="other"/>.</summary>
    public SceneAtMostAttribute(string other) => Other = other;

    /// <summary>The field whose value bounds this one from above.</summary>
    public string Other { get; }
}
