// Passes the command-line arguments to `AppMain.Run` and returns its result as the process exit
// code.
return QZ.App.AppMain.Run(args);
