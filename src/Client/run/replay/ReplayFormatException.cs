namespace QZ.Client.run.replay;

/// A replay file that cannot be played; the message says what is wrong with it.
public sealed class ReplayFormatException(string message) : Exception(message);
