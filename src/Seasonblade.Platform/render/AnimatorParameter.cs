namespace Seasonblade.Platform.Render;

/// <summary>A boolean parameter with its starting value.</summary>
public sealed class AnimatorParameter
{
    /// <summary>The parameter's name.</summary>
    public string name = "";
    /// <summary>Its value at start.</summary>
    public bool value;
}
