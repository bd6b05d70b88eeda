/*
 * Hands the arguments to Cli.Run, whose result becomes the exit code.
 */
using Quorrix.Desktop;

return Cli.Run(args);
