namespace Seasonblade.Game.Settings;

using Seasonblade.Game.Session;
using Seasonblade.Platform.Core;

/// <summary>The game's settings as its components reach them: through their runtime, which belongs to one game.</summary>
public static class SettingsAccess
{
    extension(Runtime runtime)
    {
        /// <summary>The player's settings of the game this runtime belongs to.</summary>
        public GameSettings Settings => GameSession.Of(runtime)!.Settings;

        /// <summary>Where the game's changed settings are saved; null keeps them in memory (tests, replays).</summary>
        public SettingsFile? SettingsFile
        {
            get => GameSession.Of(runtime)!.SettingsFile;
            set => GameSession.Of(runtime)!.SettingsFile = value;
        }

        /// <summary>The time scale play runs at: the round's speed in a round, 1 elsewhere.</summary>
        public float PlayScale => GameSession.Of(runtime)?.Round.SpeedScale ?? 1f;

        /// <summary>Records a change of the settings: sends the volumes to the mixer and saves in the background.</summary>
        public void SettingsChanged() => GameSession.Of(runtime)!.SettingsChanged();
    }
}
