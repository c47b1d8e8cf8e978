// Passes the arguments on; Launcher's result becomes the process exit code.
return Tarmac.Launcher.Run(args);
