// Hands the command line to DesktopApp.Run and exits with its result.
return Kickvane.Desktop.DesktopApp.Run(args);
