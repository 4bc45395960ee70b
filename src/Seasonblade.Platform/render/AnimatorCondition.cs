namespace Seasonblade.Platform.Render;

/// <summary>A test of one boolean parameter.</summary>
public sealed class AnimatorCondition
{
    /// <summary>The parameter's name.</summary>
    public string parameter = "";
    /// <summary>The value the parameter must have.</summary>
    public bool value = true;
}
