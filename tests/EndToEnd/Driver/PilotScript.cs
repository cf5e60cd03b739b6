namespace QZ.EndToEnd.Driver;

/// How far the pilot plays.
public enum PilotScript
{
    /// Leaves the update screen's download question open.
    UpdateScreen,

    /// Confirms the download and stops at the login window.
    LoginWindow,

    /// Registers a new account, logs in and waits for the home panel.
    RegisterAndLogin,

    /// Plays as far as the login window and ends once a log line contains the text given as
    /// the pilot's first argument.
    UntilLine,

    /// Registers and logs in, chooses a hero, plays stage 7001 at difficulty 1 to its first
    /// level-up (the card taken with the keyboard), wins it with the debug key, accepts the
    /// settlement and waits for the home panel again.
    WholeStage,

    /// Registers and logs in, plays stage 7001 at difficulty 1 for half a minute as a player
    /// would (walking with the keys, pausing, taking every card), ends it with the debug key
    /// and names the replay the fight window wrote.
    RecordedStage,

    /// Registers and logs in, walks the hero on the home map and waits until another player's
    /// figure has walked where that player went.
    HomeRoom,
}
