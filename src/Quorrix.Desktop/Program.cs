using System.CommandLine;
using Quorrix.Desktop;

return Cli.Build().Parse(args).Invoke();
