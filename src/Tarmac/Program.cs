using Tarmac;
using Tarmac.Desktop;
using Tarmac.Game;
using Tarmac.Platform.Automation;

return Launcher.Main(args);
