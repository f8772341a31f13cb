using Duneglide;

if (!CommandLine.TryParse(args, out var options, out int exitCode))
{
    return exitCode;
}
return GameLauncher.Run(options);
