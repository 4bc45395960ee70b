using System.Collections.Generic;

namespace Seasonblade.ArtGen.Audio;

public static class SoundBank
{
    public static IEnumerable<(string Path, string Detail)> Write(string dir) { yield break; }
}
