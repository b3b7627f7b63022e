/*
 * Parses the arguments, runs the chosen command and returns its exit code.
 */
using System.CommandLine;
using Sanam.App;

return AppCommands.Build().Parse(args).Invoke();
