/*
 * Passes the command line to DesktopHost.Run and exits with its result code.
 */
using NitroLanes.Desktop;

return DesktopHost.Run(args);
