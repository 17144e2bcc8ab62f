// Hands the command line to the desktop host and makes its result the process exit code.
return Overcity.Desktop.DesktopHost.Run(args);
