using LastDrop;

// Before anything touches the console: on Windows it may have to be borrowed first.
return GameApp.Run(args, GameConsole.OfProcess());
