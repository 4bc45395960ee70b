namespace Seasonblade.Platform.Scene;

using System.Reflection;

/// <summary>A value to set on one field.</summary>
internal readonly record struct FieldPlan(FieldInfo Field, ValuePlan Value);
