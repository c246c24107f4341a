/*
 * Passes the command line to SmokeRun.Run and exits with its result.
 */
using Lantern.Desktop.Smoke;

return SmokeRun.Run(args);
