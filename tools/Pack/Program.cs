/*
 * Hands the arguments and console writers to PackCommandLine and exits with its result.
 */
using Pack;

return PackCommandLine.Run(args, Console.Out, Console.Error);
