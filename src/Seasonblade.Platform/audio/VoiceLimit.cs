namespace Seasonblade.Platform.Audio;

/// <summary>
/// How many voices of one clip may sound at once: a burst of hits past the limit stops the oldest of that clip
/// (the one most faded) instead of stacking into distortion.
/// </summary>
public static class VoiceLimit
{
    /// <summary>The most voices of one clip at a time.</summary>
    public const int PerClip = 4;

    /// <summary>
    /// Given the clip of each playing voice in the order they started, the index of the voice to stop before one more
    /// of <paramref name="clip"/> starts, or −1 when it fits under <paramref name="limit"/>.
    /// </summary>
    public static int ToStop<T>(System.ReadOnlySpan<T> clipsInStartOrder, T clip, int limit = PerClip) where T : class
    {
        int oldest = -1, count = 0;
        for (int i = 0; i < clipsInStartOrder.Length; i++)
        {
            if (!ReferenceEquals(clipsInStartOrder[i], clip)) continue;
            if (oldest < 0) oldest = i;
            count++;
        }
        return count >= System.Math.Max(1, limit) ? oldest : -1;
    }
}
