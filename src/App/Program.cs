/*
 * Passes the command line to AppRunner.Start, whose result becomes the process exit code.
 */
using App;

return AppRunner.Start(args);
