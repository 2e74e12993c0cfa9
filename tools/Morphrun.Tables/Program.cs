/*
 * Passes the arguments and console streams to TablesCli.Run, whose result becomes the exit code.
 */
namespace Morphrun.Tables;

internal static class Program
{
    private static int Main(string[] args) => TablesCli.Run(args, Console.Out, Console.Error);
}
