/*
 * Hands the arguments and the game's launcher to CommandLine; its result becomes the exit code.
 */
using Duneglide;

return CommandLine.Run(args, GameLauncher.Run);
