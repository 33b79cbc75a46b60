/*
 * Passes the arguments to ServerCommandLine and returns its result as exit code.
 */
using Varnelle.Server.Hosting;

return await ServerCommandLine.RunAsync(args);
