return QZ.App.Startup.GameApp.Run(args);
