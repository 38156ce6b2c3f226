// The player's executable is the desktop host; it runs the application folder beside it.
return Desktop.Program.Main(args);
