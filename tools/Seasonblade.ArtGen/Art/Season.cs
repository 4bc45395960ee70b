/*
 * Holds the colour tables that the drawing code reads: one fixed palette per season, built once by
 * the time the array is first read. A caller picks a palette from the shared array by position,
 * then reads its colours or hands the whole object on to a drawing method. The required members
 * make the compiler reject a palette that leaves a colour out, and the init setters keep it
 * unchanged once built.
 */
using SkiaSharp;

namespace Seasonblade.ArtGen.Art;

/// <summary>
/// The numbers match the positions in Palette.All: Autumn is 2 and All[2] is the autumn palette.
/// Change the order of both together.
/// </summary>
public enum Season { Spring = 0, Summer = 1, Autumn = 2, Winter = 3 }

/// <summary>The colours of one season: the scenery and the player's clothing.</summary>
public sealed class Palette
{
    public required Season Season { get; init; }
    public required string Name { get; init; }
    public required SKColor SkyTop { get; init; }
    public required SKColor SkyHorizon { get; init; }
    /// <summary>
    /// Ui paints the spring blossom and the autumn maple leaf of its seasons card in this colour,
    /// so a new value shows there too.
    /// </summary>
    public required SKColor Foliage { get; init; }
    public required SKColor Foliage2 { get; init; }
    public required SKColor Accent { get; init; }
    public required SKColor Ground { get; init; }
    public required SKColor Kimono { get; init; }
    public required SKColor Sash { get; init; }
    public required SKColor Hakama { get; init; }
    public required SKColor Trim { get; init; }
    /// <summary>Tint of the light falling on the scene.</summary>
    public required SKColor Light { get; init; }

    /// <summary>
    /// Ui takes All[0] as spring and walks positions 0 to 3 to lay out its seasons card, so both
    /// the order and the count matter. The readonly keyword fixes the reference but not the
    /// elements, and the array is shared, so treat its entries as read-only.
    /// </summary>
    public static readonly Palette[] All =
    {
        new()
        {
            Season = Season.Spring, Name = "spring",
            SkyTop = Ink.Hex("#BFE3F5"), SkyHorizon = Ink.Hex("#FCE4EC"),
            Foliage = Ink.Hex("#F7B6C8"), Foliage2 = Ink.Hex("#9BCB6B"), Accent = Ink.Hex("#FFF5F8"),
            Ground = Ink.Hex("#8C9A7A"),
            Kimono = Ink.Hex("#E87A9A"), Sash = Ink.Hex("#FFF5F8"), Hakama = Ink.Hex("#7A3D5C"), Trim = Ink.Hex("#FFF5F8"),
            Light = Ink.Hex("#FFF1F5"),
        },
        new()
        {
            Season = Season.Summer, Name = "summer",
            SkyTop = Ink.Hex("#5FB8EE"), SkyHorizon = Ink.Hex("#CDEFFF"),
            Foliage = Ink.Hex("#2F7D32"), Foliage2 = Ink.Hex("#7BB661"), Accent = Ink.Hex("#FFD54F"),
            Ground = Ink.Hex("#A39174"),
            Kimono = Ink.Hex("#2E3A87"), Sash = Ink.Hex("#F5F5F5"), Hakama = Ink.Hex("#F5F5F5"), Trim = Ink.Hex("#F5F5F5"),
            Light = Ink.Hex("#FFF8E0"),
        },
        new()
        {
            Season = Season.Autumn, Name = "autumn",
            SkyTop = Ink.Hex("#F4A261"), SkyHorizon = Ink.Hex("#FCE3C2"),
            Foliage = Ink.Hex("#C0392B"), Foliage2 = Ink.Hex("#E3A22B"), Accent = Ink.Hex("#E76F51"),
            Ground = Ink.Hex("#6D4C3D"),
            // A deeper rust over indigo hakama: the lighter rust and brown hakama melted into the brown ground and the maples.
            Kimono = Ink.Hex("#93321C"), Sash = Ink.Hex("#E3A22B"), Hakama = Ink.Hex("#1F2540"), Trim = Ink.Hex("#E3A22B"),
            Light = Ink.Hex("#FFD9A8"),
        },
        new()
        {
            Season = Season.Winter, Name = "winter",
            SkyTop = Ink.Hex("#2B3A55"), SkyHorizon = Ink.Hex("#9FB7D1"),
            Foliage = Ink.Hex("#35524A"), Foliage2 = Ink.Hex("#E8EEF3"), Accent = Ink.Hex("#BFD9EA"),
            Ground = Ink.Hex("#F4F7FB"),
            Kimono = Ink.Hex("#EEF2F6"), Sash = Ink.Hex("#5B6C8F"), Hakama = Ink.Hex("#5B6C8F"), Trim = Ink.Hex("#5B6C8F"),
            Light = Ink.Hex("#D8E6F5"),
        },
    };
}
