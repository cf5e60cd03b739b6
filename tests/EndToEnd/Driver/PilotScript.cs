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
}
