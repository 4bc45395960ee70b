namespace Seasonblade.Server.Settings;

using System;

/// <summary>A bad setting or start condition, reported as one line before the server starts.</summary>
internal sealed class SettingsException(string message) : Exception(message);
