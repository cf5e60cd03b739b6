namespace QZ.App.Settings;

/// A setting that is unknown or malformed; the message names it. The app exits with code 2.
public sealed class SettingsException(string message) : Exception(message);
