/*
 * Passes the arguments and console streams to ContentBuild.Run, whose result becomes the exit
 * code.
 */
namespace Plinkaboo.ContentBuilder;

public static class Program
{
    public static int Main(string[] args) => ContentBuild.Run(args, Console.Out, Console.Error);
}
