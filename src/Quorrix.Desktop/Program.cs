/*
 * Starts the background warm-up first, so that it overlaps reading the command line.
 */
using Quorrix.Desktop;

StartWarmUp.Begin();
return Cli.Run(args);
